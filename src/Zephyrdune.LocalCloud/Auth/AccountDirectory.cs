/*
 * Turns proofs of identity (nothing at all for a guest, a custom token, or a provider credential)
 * into accounts and tokens kept in the data tree. The sign-in methods settle on a uid and an
 * account record, then hand both to IssueTokens, which puts the records on the caller's
 * transaction; the caller commits before returning the result. Later calls bring an ID token,
 * checked by AuthenticateAsync against the token service and the stored account, or a refresh
 * token, found by its hash. The account record also lists its refresh hashes, provider ids and
 * custom uids, and deletion relies on those lists to find what to remove. Code that adds or drops
 * a link or refresh token must therefore change both sides in one transaction.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.Tokens;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Database;
using Zephyrdune.LocalCloud.Storage;
using Zephyrdune.Platform.Providers.Shared;

namespace Zephyrdune.LocalCloud.Auth;

/// <summary>The accounts of the authentication service: creation, sign-in, linking, refresh, profile and deletion.</summary>
/// <remarks>
/// Records live in internal nodes of the tree, which no client path can name:
/// ".accounts/uid" (profile, linked providers, hashes of its refresh tokens), ".refresh/hash" (uid and sign-in provider)
/// and ".links/provider/provider-uid" (uid). Provider ids and provider uids are stored Base64url-encoded.
/// A custom-token uid linked to another account is kept as a link of the provider "custom".
/// </remarks>
public sealed class AccountDirectory
{
    public const int MaxDisplayNameLength = 256;
    public const int MaxPhotoUrlLength = PhotoUrls.MaxLength;

    private static readonly DbPath Accounts = DbPath.Parse(".accounts");
    private static readonly DbPath RefreshTokens = DbPath.Parse(".refresh");
    private static readonly DbPath Links = DbPath.Parse(".links");
    /// <summary>
    /// Serves both as the provider segment of custom links under ".links" and as the provider named
    /// in the tokens of a custom-token sign-in.
    /// </summary>
    private const string CustomProvider = "custom";

    private readonly DataTree _tree;
    private readonly TokenService _tokens;
    /// <summary>
    /// Keyed by ProviderId, compared ordinally, so the "providerId" field of a credential must
    /// match exactly, case included.
    /// </summary>
    private readonly Dictionary<string, IIdentityProvider> _providers;
    private readonly TimeProvider _clock;
    /// <summary>
    /// Run by IssueTokens on the sign-in's own transaction, so what they write is committed
    /// together with the new account.
    /// </summary>
    private readonly INewAccountHandler[] _newAccountHandlers;
    private readonly IAccountDeletionHandler[] _deletionHandlers;
    // Only this process writes accounts, so a uid seen to exist stays so until it is deleted here.
    private readonly ConcurrentDictionary<string, bool> _knownAccounts = new(StringComparer.Ordinal);

    public AccountDirectory(DataTree tree, TokenService tokens, IEnumerable<IIdentityProvider> providers, TimeProvider clock,
        IEnumerable<INewAccountHandler> newAccountHandlers, IEnumerable<IAccountDeletionHandler> deletionHandlers)
    {
        _deletionHandlers = deletionHandlers.ToArray();
        _tree = tree;
        _tokens = tokens;
        _clock = clock;
        _newAccountHandlers = newAccountHandlers.ToArray();
        // Two providers with the same id make ToDictionary throw, so such a setup fails on
        // construction instead of picking one of them.
        _providers = providers.ToDictionary(p => p.ProviderId, StringComparer.Ordinal);
    }

    /// <summary>The verified caller of an ID token whose account still exists; null for any other token.</summary>
    public async Task<VerifiedToken?> AuthenticateAsync(string? idToken)
    {
        // A token can still verify after its account was deleted, which is why the stored account
        // is checked below as well as the token itself.
        if (string.IsNullOrEmpty(idToken) || await _tokens.VerifyIdTokenAsync(idToken).ConfigureAwait(false) is not { } verified)
        {
            return null;
        }
        // The tree is read only for a uid not yet in the cache; later calls with the same uid skip
        // the read until DeleteAccountAsync takes the uid out.
        if (!_knownAccounts.ContainsKey(verified.Uid))
        {
            if (_tree.ReadStored(AccountPath(verified.Uid)) is null)
            {
                return null;
            }
            // Only existence is cached, not the record, so profile changes never make an entry
            // stale. A missing account is not cached either, and is looked up again next time.
            _knownAccounts.TryAdd(verified.Uid, true);
        }
        return verified;
    }

    /// <summary>
    /// Makes a guest account under a random uid. Account, refresh record and the new-account
    /// handlers' writes share one transaction, and the tokens are returned only after its commit.
    /// </summary>
    public async Task<SignInResult> SignUpAnonymousAsync(CancellationToken cancellationToken)
    {
        await using var transaction = await _tree.BeginAsync(cancellationToken).ConfigureAwait(false);
        var uid = NewUid();
        var account = NewAccount(anonymous: true);
        var result = IssueTokens(transaction, uid, account, "anonymous", isNewUser: true);
        await transaction.CommitAsync().ConfigureAwait(false);
        return result;
    }

    public async Task<SignInResult> SignInWithCustomTokenAsync(string? customToken, CancellationToken cancellationToken)
    {
        var uid = string.IsNullOrEmpty(customToken) ? null : await _tokens.VerifyCustomTokenAsync(customToken).ConfigureAwait(false);
        // The uid comes from the token's issuer and becomes a path segment under ".accounts", so
        // it must be a valid key that is not internal, and at most 128 characters long.
        if (uid is null || !DbPath.IsValidKey(uid, allowInternal: false, out _) || uid.Length > 128)
        {
            throw new AuthException(400, "INVALID_CUSTOM_TOKEN");
        }
        await using var transaction = await _tree.BeginAsync(cancellationToken).ConfigureAwait(false);
        // A custom uid linked to another account signs in to that account.
        if ((string?)transaction.GetStored(LinkPath(CustomProvider, uid)) is { } linked && transaction.GetStored(AccountPath(linked)) is JObject)
        {
            // Reached only when the linked account still exists; a link that leads to no account
            // is ignored and the custom uid signs in under its own name.
            uid = linked;
        }
        // No record means a first sign-in: a non-anonymous account is made under the custom uid
        // itself, and isNewUser makes IssueTokens run the new-account handlers.
        var existing = transaction.GetStored(AccountPath(uid)) as JObject;
        var result = IssueTokens(transaction, uid, existing ?? NewAccount(anonymous: false), CustomProvider, isNewUser: existing is null);
        await transaction.CommitAsync().ConfigureAwait(false);
        return result;
    }

    public async Task<SignInResult> SignInWithIdpAsync(string? postBody, string? requestUri, CancellationToken cancellationToken)
    {
        // The credential is verified before the transaction begins, so a slow provider does not
        // hold a transaction open.
        var (providerId, identity) = await VerifyCredentialAsync(postBody, requestUri, cancellationToken).ConfigureAwait(false);
        await using var transaction = await _tree.BeginAsync(cancellationToken).ConfigureAwait(false);
        var linkPath = LinkPath(providerId, identity.ProviderUserId);
        var uid = (string?)transaction.GetStored(linkPath);
        // A link whose account is gone counts as no link: a new uid is drawn and the link is
        // overwritten with it below.
        var account = uid is null ? null : transaction.GetStored(AccountPath(uid)) as JObject;
        var isNew = account is null;
        // The provider's name and photo seed the profile only when the account is made. On later
        // sign-ins they update just the provider's entry, so a name the player has set is kept.
        if (account is null)
        {
            uid = NewUid();
            account = NewAccount(anonymous: false);
            SetProfileField(account, "displayName", identity.DisplayName);
            SetProfileField(account, "photoUrl", PhotoUrls.OrNone(identity.PhotoUrl));
        }
        // Changes the record in memory only. It has to come before IssueTokens, which stores the
        // whole account; a change made after that call would need a Set of its own.
        AddProvider(account, providerId, identity);
        transaction.Set(linkPath, uid);
        WriteSocialId(transaction, providerId, identity.ProviderUserId, uid!);
        var result = IssueTokens(transaction, uid!, account, providerId, isNew);
        await transaction.CommitAsync().ConfigureAwait(false);
        return result;
    }

    /// <summary>
    /// Exchanges a refresh token for a new ID token without writing anything: the same refresh
    /// token is handed back and "lastLogin" stays as it was. The token works only while both its
    /// ".refresh" record and the account exist.
    /// </summary>
    public SignInResult Refresh(string? refreshToken)
    {
        if (string.IsNullOrEmpty(refreshToken))
        {
            throw new AuthException(400, "MISSING_REFRESH_TOKEN");
        }
        // Tokens are stored under their hash alone, so the presented one is hashed to find its
        // record.
        var record = _tree.ReadStored(RefreshTokens.Child(Hash(refreshToken))) as JObject;
        var uid = (string?)record?["uid"];
        var account = uid is null ? null : _tree.ReadStored(AccountPath(uid)) as JObject;
        if (uid is null || account is null)
        {
            throw new AuthException(400, "INVALID_REFRESH_TOKEN");
        }
        // The new ID token carries the provider of the sign-in that issued the refresh token, and
        // that account's last login as its authentication time, not the time of this refresh.
        var (idToken, expires) = _tokens.CreateIdToken(uid, (string?)record!["provider"] ?? "custom", AuthTime(account));
        return new SignInResult(uid, idToken, refreshToken, ExpiresIn(expires), UserInfo(uid, account), false);
    }

    public async Task<JObject> LookupAsync(string? idToken)
    {
        var caller = await RequireCallerAsync(idToken).ConfigureAwait(false);
        // The caller may have passed on a cached uid, so the record can be missing here if the
        // account is deleted between the two steps.
        var account = _tree.ReadStored(AccountPath(caller.Uid)) as JObject ?? throw new AuthException(400, "USER_NOT_FOUND");
        return UserInfo(caller.Uid, account);
    }

    /// <summary>Sets the display name and photo URL (an empty text clears one) and links a provider credential when one is given.</summary>
    public async Task<SignInResult> UpdateAsync(string? idToken, JObject request, CancellationToken cancellationToken)
    {
        var caller = await RequireCallerAsync(idToken).ConfigureAwait(false);
        // Null means the request leaves the field alone, while "" means clear it; the checks
        // before each SetProfileField below depend on that difference.
        var displayName = OptionalText(request, "displayName", MaxDisplayNameLength, "INVALID_DISPLAY_NAME");
        var photoUrl = OptionalText(request, "photoUrl", MaxPhotoUrlLength, "INVALID_PHOTO_URL");
        // An empty text clears the photo; anything else must be a URL other players' clients may fetch.
        if (!string.IsNullOrEmpty(photoUrl) && !PhotoUrls.IsAllowed(photoUrl))
        {
            throw new AuthException(400, "INVALID_PHOTO_URL");
        }
        var postBody = (string?)request["postBody"];
        (string ProviderId, ProviderIdentity Identity)? credential = null;
        // Verified ahead of the transaction, as in SignInWithIdpAsync; whether the credential may
        // be linked is decided inside it, on the stored links.
        if (!string.IsNullOrEmpty(postBody))
        {
            credential = await VerifyCredentialAsync(postBody, (string?)request["requestUri"], cancellationToken).ConfigureAwait(false);
        }
        await using var transaction = await _tree.BeginAsync(cancellationToken).ConfigureAwait(false);
        var account = transaction.GetStored(AccountPath(caller.Uid)) as JObject ?? throw new AuthException(400, "USER_NOT_FOUND");
        var provider = "custom";
        if (credential is { } link)
        {
            var linkPath = LinkPath(link.ProviderId, link.Identity.ProviderUserId);
            var owner = (string?)transaction.GetStored(linkPath);
            // A credential that signs in to another account is never moved here. One already
            // linked to the caller passes, so repeating a link request succeeds.
            if (owner is not null && owner != caller.Uid)
            {
                throw new AuthException(400, "FEDERATED_USER_ID_ALREADY_LINKED");
            }
            // An account holds one identity per provider. If provider P is linked with raw id "1",
            // a credential for P with raw id "2" is refused, while "1" again just refreshes the
            // entry.
            var linked = account["providers"]?[Encode(link.ProviderId)];
            if (linked is not null && (string?)linked["rawId"] != link.Identity.ProviderUserId)
            {
                throw new AuthException(400, "PROVIDER_ALREADY_LINKED");
            }
            AddProvider(account, link.ProviderId, link.Identity);
            // This is how a guest becomes a permanent account: the uid stays the same, so data
            // stored under it still belongs to the player.
            account["anonymous"] = false;
            transaction.Set(linkPath, caller.Uid);
            WriteSocialId(transaction, link.ProviderId, link.Identity.ProviderUserId, caller.Uid);
            provider = link.ProviderId;
        }
        if (displayName is not null)
        {
            SetProfileField(account, "displayName", displayName);
        }
        if (photoUrl is not null)
        {
            SetProfileField(account, "photoUrl", photoUrl);
        }
        // The caller keeps its refresh token; a fresh ID token goes with the new profile.
        transaction.Set(AccountPath(caller.Uid), account);
        // Signed before the commit but returned only after it, so a failed commit gives the client
        // no token for an update that was not stored.
        var (newIdToken, expires) = _tokens.CreateIdToken(caller.Uid, provider, AuthTime(account));
        await transaction.CommitAsync().ConfigureAwait(false);
        return new SignInResult(caller.Uid, newIdToken, "", ExpiresIn(expires), UserInfo(caller.Uid, account), false);
    }

    /// <summary>Deletes the caller's account as <see cref="DeleteAccountAsync"/> does.</summary>
    public async Task DeleteAsync(string? idToken, CancellationToken cancellationToken)
    {
        var caller = await RequireCallerAsync(idToken).ConfigureAwait(false);
        await DeleteAccountAsync(caller.Uid, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Deletes an account with its links, social ids and refresh tokens, and what every <see cref="IAccountDeletionHandler"/> removes, in one transaction; then ends its streams.</summary>
    /// <exception cref="AuthException">USER_NOT_FOUND when the account does not exist.</exception>
    public async Task DeleteAccountAsync(string uid, CancellationToken cancellationToken)
    {
        // The block ends the transaction before the cache and the streams are touched, since those
        // steps must follow a finished deletion.
        await using (var transaction = await _tree.BeginAsync(cancellationToken).ConfigureAwait(false))
        {
            var accountPath = AccountPath(uid);
            if (transaction.GetStored(accountPath) is not JObject account)
            {
                throw new AuthException(400, "USER_NOT_FOUND");
            }
            // The property names here are the same hashes that key ".refresh", so each token's
            // record is found without searching that node.
            if (account["refresh"] is JObject refresh)
            {
                foreach (var property in refresh.Properties())
                {
                    transaction.Remove(RefreshTokens.Child(property.Name));
                }
            }
            if (account["providers"] is JObject providers)
            {
                foreach (var entry in providers.Properties().Select(p => p.Value))
                {
                    // The entry keeps both ids unencoded, because LinkPath encodes them again and
                    // SocialIdPath needs the raw one.
                    var providerId = (string)entry["providerId"]!;
                    var rawId = (string)entry["rawId"]!;
                    transaction.Remove(LinkPath(providerId, rawId));
                    // The social id is removed only while it still points to this uid, so an entry
                    // that now names another account survives.
                    if (SocialIdPath(providerId, rawId) is { } socialId && (string?)transaction.GetStored(socialId) == uid)
                    {
                        transaction.Remove(socialId);
                    }
                }
            }
            if (account["customLinks"] is JObject customLinks)
            {
                // The value is the custom uid and the name only its hash, so the link path has to
                // be built from the value.
                foreach (var property in customLinks.Properties())
                {
                    transaction.Remove(LinkPath(CustomProvider, (string)property.Value!));
                }
            }
            transaction.Remove(accountPath);
            // Handlers run before the commit, on the same transaction. One that throws keeps
            // CommitAsync from being reached, and the cache and stream steps below are skipped
            // too.
            foreach (var handler in _deletionHandlers)
            {
                handler.OnAccountDeleted(transaction, uid);
            }
            await transaction.CommitAsync().ConfigureAwait(false);
        }
        // Follows the commit, because a uid dropped earlier could be read from the still stored
        // account and cached again by AuthenticateAsync. From here on, a token of this uid needs a
        // stored account again.
        _knownAccounts.TryRemove(uid, out _);
        _tree.Hub.RevokeUser(uid);
    }

    /// <summary>Links the uid of a custom token to an account, so signing in with that token reaches the account.</summary>
    /// <returns>True when linked (or already this account's); false when the custom uid is an account of its own or linked to another.</returns>
    /// <exception cref="AuthException">INVALID_CUSTOM_TOKEN or USER_NOT_FOUND.</exception>
    public async Task<bool> LinkCustomTokenAsync(string uid, string? customToken, CancellationToken cancellationToken)
    {
        var customUid = string.IsNullOrEmpty(customToken) ? null : await _tokens.VerifyCustomTokenAsync(customToken).ConfigureAwait(false);
        if (customUid is null || !DbPath.IsValidKey(customUid, allowInternal: false, out _) || customUid.Length > 128)
        {
            throw new AuthException(400, "INVALID_CUSTOM_TOKEN");
        }
        // An account's own uid already signs in to it, so no link is stored; the account's
        // existence is not checked on this path.
        if (customUid == uid)
        {
            return true;
        }
        await using var transaction = await _tree.BeginAsync(cancellationToken).ConfigureAwait(false);
        if (transaction.GetStored(AccountPath(uid)) is not JObject account)
        {
            throw new AuthException(400, "USER_NOT_FOUND");
        }
        var linkPath = LinkPath(CustomProvider, customUid);
        var owner = (string?)transaction.GetStored(linkPath);
        if (owner == uid)
        {
            return true;
        }
        // A custom uid with an account of its own is refused because sign-in follows a link first:
        // linking it would make that account unreachable through its custom token.
        if (owner is not null || transaction.GetStored(AccountPath(customUid)) is not null)
        {
            return false;
        }
        transaction.Set(linkPath, uid);
        // The reverse entry lets DeleteAccountAsync find the link later. Hashing gives a property
        // name of fixed form whatever the custom uid contains, and the uid itself is kept as the
        // value.
        account["customLinks"] ??= new JObject();
        account["customLinks"]![Hash(customUid)] = customUid;
        transaction.Set(AccountPath(uid), account);
        await transaction.CommitAsync().ConfigureAwait(false);
        return true;
    }

    /// <summary>The account a provider credential is linked to; null when it belongs to nobody yet.</summary>
    /// <exception cref="AuthException">The credential is missing or refused.</exception>
    public async Task<string?> FindCredentialOwnerAsync(string? postBody, CancellationToken cancellationToken)
    {
        var (providerId, identity) = await VerifyCredentialAsync(postBody, null, cancellationToken).ConfigureAwait(false);
        // Reads the tree without a transaction, so the answer is a snapshot; UpdateAsync checks
        // the owner again when it links. A link to an account that no longer exists counts as
        // nobody's.
        var uid = (string?)_tree.ReadStored(LinkPath(providerId, identity.ProviderUserId));
        return uid is not null && _tree.ReadStored(AccountPath(uid)) is JObject ? uid : null;
    }

    /// <summary>Revokes one refresh token; an unknown one is already unusable, so that is not an error.</summary>
    public async Task SignOutAsync(string? refreshToken, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(refreshToken))
        {
            throw new AuthException(400, "MISSING_REFRESH_TOKEN");
        }
        var hash = Hash(refreshToken);
        await using var transaction = await _tree.BeginAsync(cancellationToken).ConfigureAwait(false);
        // The uid is read from the token's record, so the token alone is enough to sign out. An
        // unknown token leaves nothing to change, and the transaction ends without a commit.
        if ((string?)transaction.GetStored(RefreshTokens.Child(hash).Child("uid")) is { } uid)
        {
            transaction.Remove(RefreshTokens.Child(hash));
            // Drops the account's own entry for the token as well, keeping its list of hashes in
            // step with ".refresh".
            transaction.Remove(AccountPath(uid).Child("refresh").Child(hash));
            await transaction.CommitAsync().ConfigureAwait(false);
        }
    }

    /// <summary>The account's display name and photo URL as it set them (or its provider gave them); "" for none.</summary>
    public static (string Name, string PhotoUrl) Profile(TreeTransaction transaction, string uid)
    {
        // A missing account gives the same answer as one without a profile: two empty texts. Use
        // Exists to tell them apart.
        var account = transaction.GetStored(AccountPath(uid)) as JObject;
        return ((string?)account?["displayName"] ?? "", (string?)account?["photoUrl"] ?? "");
    }

    /// <summary>Whether an account has the uid.</summary>
    public static bool Exists(TreeTransaction transaction, string uid) =>
        DbPath.IsValidKey(uid, allowInternal: false, out _) && transaction.GetStored(AccountPath(uid)) is not null;

    /// <summary>Unix millisecond at which the account was made; null when there is no such account.</summary>
    public static long? CreatedAt(TreeTransaction transaction, string uid) =>
        transaction.GetStored(AccountPath(uid).Child("created")) is JValue { Value: long created } ? created : null;

    // The social network's id map is written here, for the account the credential proved, so no client can claim another's id.
    private static void WriteSocialId(TreeTransaction transaction, string providerId, string providerUserId, string uid)
    {
        if (SocialIdPath(providerId, providerUserId) is { } path)
        {
            transaction.Set(path, uid);
        }
    }

    /// <summary>
    /// Null means there is nothing to map: another provider, or a user id that cannot be a key.
    /// Writing and deleting both take the path from here, so they agree on where an entry lies.
    /// </summary>
    private static DbPath? SocialIdPath(string providerId, string providerUserId) =>
        providerId == Zephyrdune.Platform.Providers.Shared.ProviderWire.FacebookProviderId && DbPath.IsValidKey(providerUserId, allowInternal: false, out _)
            ? DbPath.Root.Child(DatabaseRules.FacebookUsers).Child(providerUserId)
            : null;

    /// <summary>
    /// For operations that cannot go on without a caller: turns the null of AuthenticateAsync into
    /// an INVALID_ID_TOKEN error.
    /// </summary>
    private async Task<VerifiedToken> RequireCallerAsync(string? idToken) =>
        await AuthenticateAsync(idToken).ConfigureAwait(false) ?? throw new AuthException(400, "INVALID_ID_TOKEN");

    /// <summary>
    /// Turns a form-encoded credential into a provider identity: the body is parsed, its
    /// "providerId" field picks the provider, and that provider checks the remaining fields. It
    /// reads and writes no accounts, so callers can run it before opening a transaction.
    /// </summary>
    private async Task<(string ProviderId, ProviderIdentity Identity)> VerifyCredentialAsync(string? postBody, string? requestUri, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(postBody))
        {
            throw new AuthException(400, "MISSING_CREDENTIAL");
        }
        // Strict: a body that is not cleanly form-encoded is refused rather than guessed at.
        if (!FormBody.TryParse(postBody, out var fields, out _))
        {
            throw new AuthException(400, "INVALID_POST_BODY");
        }
        // A missing provider id and one that is not registered get the same error.
        if (!fields.TryGetValue("providerId", out var providerId) || !_providers.TryGetValue(providerId, out var provider))
        {
            throw new AuthException(400, "INVALID_PROVIDER_ID");
        }
        var identity = await provider.VerifyAsync(fields, requestUri ?? "", cancellationToken).ConfigureAwait(false);
        // The user id is the key that ties a credential to an account, so an identity without one
        // cannot be linked or looked up.
        if (string.IsNullOrEmpty(identity.ProviderUserId))
        {
            throw new AuthException(400, "INVALID_IDP_RESPONSE");
        }
        return (providerId, identity);
    }

    /// <summary>
    /// The last step shared by the sign-in methods. It stamps the login, stores the account as the
    /// caller has changed it, and adds a refresh token on the caller's transaction. It does not
    /// commit; the result must not reach the client before the caller has.
    /// </summary>
    private SignInResult IssueTokens(TreeTransaction transaction, string uid, JObject account, string provider, bool isNewUser)
    {
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        // 40 random bytes, which Base64url turns into 54 characters. The plain token leaves only
        // in the result; the tree gets its hash.
        var refreshToken = Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(40));
        var hash = Hash(refreshToken);
        account["lastLogin"] = now;
        account["refresh"] ??= new JObject();
        // Adds to the hashes already there, so signing in on one device leaves the refresh tokens
        // of other devices valid.
        account["refresh"]![hash] = now;
        transaction.Set(AccountPath(uid), account);
        transaction.Set(RefreshTokens.Child(hash), new JObject { ["uid"] = uid, ["provider"] = provider });
        // Uses the millisecond value stored in "lastLogin", so ID tokens made later by Refresh
        // carry the same authentication time until the next sign-in.
        var (idToken, expires) = _tokens.CreateIdToken(uid, provider, DateTimeOffset.FromUnixTimeMilliseconds(now));
        if (isNewUser)
        {
            // Called after the account is set on the transaction and before the caller commits, so
            // a handler that throws stops the account from being created.
            foreach (var handler in _newAccountHandlers)
            {
                handler.OnAccountCreated(transaction, uid);
            }
        }
        _knownAccounts.TryAdd(uid, true);
        return new SignInResult(uid, idToken, refreshToken, ExpiresIn(expires), UserInfo(uid, account), isNewUser);
    }

    /// <summary>
    /// Holds only what is known at creation; "refresh", "providers" and "customLinks" are added
    /// when first needed, so readers must allow for their absence.
    /// </summary>
    private JObject NewAccount(bool anonymous) => new()
    {
        ["created"] = _clock.GetUtcNow().ToUnixTimeMilliseconds(),
        ["anonymous"] = anonymous,
    };

    /// <summary>
    /// Replaces the provider's entry as a whole, so a name or photo the provider no longer gives
    /// disappears. The encoded provider id is the property name, which allows one entry per
    /// provider.
    /// </summary>
    private static void AddProvider(JObject account, string providerId, ProviderIdentity identity)
    {
        var entry = new JObject { ["providerId"] = providerId, ["rawId"] = identity.ProviderUserId };
        SetProfileField(entry, "displayName", identity.DisplayName);
        SetProfileField(entry, "photoUrl", PhotoUrls.OrNone(identity.PhotoUrl));
        account["providers"] ??= new JObject();
        account["providers"]![Encode(providerId)] = entry;
    }

    /// <summary>
    /// Null and "" both remove the property, so a stored field is never empty and an absent one
    /// means none.
    /// </summary>
    private static void SetProfileField(JObject record, string name, string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            record.Remove(name);
        }
        else
        {
            record[name] = value;
        }
    }

    /// <summary>The account as the service shows it to its owner.</summary>
    private static JObject UserInfo(string uid, JObject account)
    {
        // Only chosen fields are copied, so refresh hashes and custom links stay out of the
        // answer. Sorting by the plain provider id makes the order independent of when each was
        // linked, and the clones keep the answer apart from the account record.
        var providers = new JArray();
        if (account["providers"] is JObject entries)
        {
            foreach (var entry in entries.Properties().Select(p => p.Value).OfType<JObject>().OrderBy(e => (string?)e["providerId"], StringComparer.Ordinal))
            {
                providers.Add(entry.DeepClone());
            }
        }
        // The times are Unix milliseconds written as decimal text, not JSON numbers, with "0" when
        // the record has none. Name and photo are left out altogether when unset.
        var info = new JObject
        {
            ["localId"] = uid,
            ["isAnonymous"] = (bool?)account["anonymous"] ?? false,
            ["providerUserInfo"] = providers,
            ["createdAt"] = ((long?)account["created"] ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["lastLoginAt"] = ((long?)account["lastLogin"] ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        SetProfileField(info, "displayName", (string?)account["displayName"]);
        SetProfileField(info, "photoUrl", (string?)account["photoUrl"]);
        return info;
    }

    /// <summary>
    /// Null stands for an absent or JSON null field, and "" is passed through as a value. Another
    /// JSON type, or a text over the limit, throws the given error: with a limit of 256, 256
    /// characters pass and 257 do not.
    /// </summary>
    private static string? OptionalText(JObject request, string name, int maxLength, string error)
    {
        var token = request[name];
        if (token is null || token.Type == JTokenType.Null)
        {
            return null;
        }
        if (token.Type != JTokenType.String || ((string)token!).Length > maxLength)
        {
            throw new AuthException(400, error);
        }
        return (string)token!;
    }

    /// <summary>
    /// Whole seconds left, with the fraction cut off: 3599.8 becomes 3599, so the client is not
    /// told a longer life than the token has.
    /// </summary>
    private long ExpiresIn(DateTimeOffset expires) => (long)(expires - _clock.GetUtcNow()).TotalSeconds;

    /// <summary>
    /// An account without "lastLogin" gives the Unix epoch, the oldest time used here.
    /// </summary>
    private static DateTimeOffset AuthTime(JObject account) => DateTimeOffset.FromUnixTimeMilliseconds((long?)account["lastLogin"] ?? 0);

    private static DbPath AccountPath(string uid) => Accounts.Child(uid);

    /// <summary>
    /// Encoding both parts lets ids with characters a key may not hold serve as path segments. The
    /// provider "custom", for example, becomes "Y3VzdG9t".
    /// </summary>
    private static DbPath LinkPath(string providerId, string providerUserId) => Links.Child(Encode(providerId)).Child(Encode(providerUserId));

    private static string Encode(string text) => Base64UrlEncoder.Encode(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// SHA-256 as 64 lowercase hex digits, a form that serves both as a path key and as a property
    /// name. Changing it would orphan the stored refresh tokens.
    /// </summary>
    private static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// 28 characters out of 62 give about 166 bits of randomness, so a new uid is not checked
    /// against existing accounts.
    /// </summary>
    private static string NewUid() => RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 28);
}
