namespace Zephyrdune.Platform.Cloud;

/// <summary>A sign-in provider's credential, as the form-encoded post body the authentication service checks.</summary>
public sealed record CloudCredential(string PostBody, string RequestUri = "http://localhost")
{
    /// <summary>A credential of providerId with the given fields (e.g. "id_token"), each value escaped.</summary>
    public static CloudCredential ForProvider(string providerId, params (string Key, string Value)[] fields) =>
        new("providerId=" + Uri.EscapeDataString(providerId)
            + string.Concat(fields.Select(f => "&" + Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value))));
}
