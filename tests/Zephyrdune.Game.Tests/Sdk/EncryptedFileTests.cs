/*
 * Checks password-based encryption in Encryptor and the encrypted files FileManager builds on it.
 * SaveFile encrypts the content and writes a serialized record with the IV and ciphertext as
 * Base64 texts; LoadDecryptedFile reverses this and answers null when it can't. A missing file
 * gives null silently, while a damaged one also logs an error, so several tests count the error
 * lines. Blank passwords are replaced by a default kept in LocalSettings.
 */
using System.Text;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Tests.Sdk;

public sealed class EncryptedFileTests : EngineTest
{
    /// <summary>
    /// The bytes are valid JSON matching Profile, so the same file serves both the raw and the
    /// typed load.
    /// </summary>
    private static readonly byte[] Content = Encoding.UTF8.GetBytes("{\"email\":\"player@example.com\",\"token\":\"t\"}");

    private string FilePath => Path.Combine(DataPath, "auth.bin");

    [Fact]
    public void Each_encryption_draws_a_fresh_iv_and_both_decrypt()
    {
        var a = Encryptor.Encrypt(Content, "pw");
        var b = Encryptor.Encrypt(Content, "pw");
        // A fresh IV makes the ciphertexts differ although content and password are the same. The
        // IV must therefore be stored with the ciphertext, or it can't be decrypted.
        Assert.NotEqual(a.IV, b.IV);
        Assert.NotEqual(a.EncryptedText, b.EncryptedText);
        Assert.Equal(16, Convert.FromBase64String(a.IV).Length);
        Assert.Equal(Content, Encryptor.Decrypt(a, "pw"));
        Assert.Equal(Content, Encryptor.Decrypt(b.EncryptedText, b.IV, "pw"));
    }

    [Fact]
    public void Only_the_first_32_bytes_of_a_password_make_the_key()
    {
        // Both passwords are 40 ASCII characters with the same first 32 bytes, so they make the
        // same key, and the differing tails have no effect.
        var first = new string('k', 32) + "12345678";
        var second = new string('k', 32) + "abcdefgh";
        FileManager.SaveFile(Content, FilePath, first);
        Assert.Equal(Content, FileManager.LoadDecryptedFile(FilePath, second));
    }

    [Fact]
    public void A_short_password_is_zero_padded()
    {
        // The text is "ab" followed by two zero characters. Padding with zero bytes turns it into
        // the same key as plain "ab".
        var padded = Encoding.UTF8.GetString(new byte[] { (byte)'a', (byte)'b', 0, 0 });
        var record = Encryptor.Encrypt(Content, "ab");
        Assert.Equal(Content, Encryptor.Decrypt(record, padded));
    }

    [Fact]
    public void A_file_round_trips_and_a_missing_one_is_null_without_error()
    {
        FileManager.SaveFile(Content, FilePath, "secret");
        Assert.Equal(Content, FileManager.LoadDecryptedFile(FilePath, "secret"));
        Assert.Null(FileManager.LoadDecryptedFile(Path.Combine(DataPath, "none.bin")));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("wrong")]
    [InlineData("secreT")]
    [InlineData(" ")]
    public void A_wrong_password_never_returns_the_saved_content(string password)
    {
        FileManager.SaveFile(Content, FilePath, "secret");
        var read = FileManager.LoadDecryptedFile(FilePath, password);
        // The rule for the raw overload is only that the saved bytes never come back. Null isn't
        // demanded, but when the result is null there must be exactly one error line.
        Assert.NotEqual(Content, read);
        if (read is null)
            Assert.Contains("Cannot decrypt auth.bin", Assert.Single(Errors));
    }

    [Fact]
    public void A_wrong_password_for_a_record_file_always_gives_none_with_an_error_line()
    {
        FileManager.SaveFile(Content, FilePath, "secret");
        Assert.Equal("player@example.com", FileManager.LoadDecryptedFile<Profile>(FilePath, "secret")!.email);
        // About one wrong key in 256 leaves valid padding; every one of them must still come back as none.
        const int tries = 2000;
        // At that rate, 2000 tries are expected to include about eight keys with valid padding,
        // enough to exercise this rare case. The passwords are numbered, so each run tries the
        // same ones.
        for (int i = 0; i < tries; i++)
            Assert.Null(FileManager.LoadDecryptedFile<Profile>(FilePath, "wrong-" + i));
        Assert.Equal(tries, Errors.Count(e => e.Contains("Cannot decrypt auth.bin")));
    }

    public sealed class Profile
    {
        public string? email;
        public string? token;
    }

    [Fact]
    public void Damaged_files_read_as_null_with_an_error_line()
    {
        FileManager.SaveFile(Content, FilePath);
        var bytes = File.ReadAllBytes(FilePath);
        // Half a file no longer holds a complete record, so reading stops before any decryption.
        // The next case passes that step and stops at decoding the Base64 texts.
        File.WriteAllBytes(FilePath, bytes[..(bytes.Length / 2)]);
        Assert.Null(FileManager.LoadDecryptedFile(FilePath));

        // A well-formed record whose texts are not Base64.
        File.WriteAllBytes(FilePath, RecordSerializer.Serialize(new Encryptor.AESEncryptedText { IV = "!!", EncryptedText = "??" }));
        Assert.Null(FileManager.LoadDecryptedFile(FilePath));
        Assert.Equal(2, Errors.Count());
    }

    [Fact]
    public void Blank_passwords_share_one_default_that_lives_in_the_settings_file()
    {
        FileManager.SaveFile(Content, FilePath, "");
        Assert.Equal(Content, FileManager.LoadDecryptedFile(FilePath, null!));
        Assert.Equal(Content, FileManager.LoadDecryptedFile(FilePath, "   "));

        var password = FileManager.DEFAUL_PASS;
        // The default password is 12 printable ASCII characters without a space. It must be kept
        // in the settings file: files saved with a blank password can't be read once it is lost.
        Assert.Equal(12, password.Length);
        Assert.All(password, c => Assert.InRange(c, '!', '~'));
        var stored = Newtonsoft.Json.JsonConvert.DeserializeObject<Dictionary<string, string>>(File.ReadAllText(LocalSettings.FilePath))!;
        Assert.Equal(password, stored[LocalSettings.DefaultFilePasswordKey]);
        Assert.Equal(Content, FileManager.LoadDecryptedFile(FilePath, password));

        // The next run reads the same password back from the file.
        LocalSettings.Reload();
        Assert.Equal(password, FileManager.DEFAUL_PASS);
        Assert.Equal(Content, FileManager.LoadDecryptedFile(FilePath));
    }

    [Fact]
    public void The_stored_form_is_the_iv_and_ciphertext_as_base64_texts()
    {
        FileManager.SaveFile(Content, FilePath, "pw");
        // The record is a struct, so the nullable type lets the loader express that there is none.
        var record = Utils.LoadFileFullPath<Encryptor.AESEncryptedText?>(FilePath)!.Value;
        Assert.Equal(Content, Encryptor.Decrypt(record.EncryptedText, record.IV, "pw"));
    }

    [Fact]
    public void Json_content_helpers_round_trip_a_record()
    {
        var bytes = Encryptor.ConvertToByteData(new GameConfig { cfgId = "j" });
        Assert.Equal("j", Encryptor.GetContentFromByteData<GameConfig>(bytes)!.cfgId);
        // The helper encodes as UTF-8, so the single letter becomes the two bytes C3 A9.
        Assert.Equal("é"u8.ToArray(), Encryptor.GetByteData("é"));
    }

    [Fact]
    public void Altered_ciphertext_is_refused_by_its_mac_and_files_from_before_the_mac_still_read()
    {
        FileManager.SaveFile(Content, FilePath, "pw");
        var record = Utils.LoadFileFullPath<Encryptor.AESEncryptedText?>(FilePath)!.Value;
        var cipher = Convert.FromBase64String(record.EncryptedText);
        // Flipping a bit of the IV changes the first block only: the padding still checks out, the MAC does not.
        var iv = Convert.FromBase64String(record.IV);
        // Flipping the lowest bit of the first byte turns the opening brace 7B into 7A, the letter
        // z, after decryption. The with expression below keeps the stored MAC, which no longer
        // fits the changed IV.
        iv[0] ^= 0x01;
        File.WriteAllBytes(FilePath, RecordSerializer.Serialize(record with { IV = Convert.ToBase64String(iv) }));
        Assert.Null(FileManager.LoadDecryptedFile(FilePath, "pw"));

        // Built from IV and ciphertext only, this record has no MAC, like the older files. It
        // loads by default, but a caller that passes requireMac gets null for it.
        var old = new Encryptor.AESEncryptedText { IV = record.IV, EncryptedText = Convert.ToBase64String(cipher) };
        File.WriteAllBytes(FilePath, RecordSerializer.Serialize(old));
        Assert.Equal(Content, FileManager.LoadDecryptedFile(FilePath, "pw"));
        Assert.Null(FileManager.LoadDecryptedFile(FilePath, "pw", requireMac: true));
    }
}
