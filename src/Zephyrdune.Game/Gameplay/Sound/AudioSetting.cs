using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.Game.Gameplay.Sound;

/// <summary>The player's volumes and switches, stored as JSON under "AUDIO_SETTING".</summary>
public sealed class AudioSetting
{
    public float sfxVolume = 1f;
    public float musicVolume = 0.7f;
    public float ambVolume = 1f;
    public bool musicEnabled = true;
    public bool sfxEnabled = true;
    public bool ambEnabled = true;

    public string ToJson() => JsonConvert.SerializeObject(this);

    /// <summary>
    /// The setting of a stored text; null when it is not a JSON object of the six keys with the right kinds
    /// (a number for each volume, within 0 to 1, and true or false for each switch), so a damaged text falls back to the defaults.
    /// </summary>
    public static AudioSetting? FromJson(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        JObject json;
        try
        {
            json = JObject.Parse(text);
        }
        catch (JsonException)
        {
            return null;
        }
        float? Volume(string key) =>
            json[key] is JValue { Type: JTokenType.Float or JTokenType.Integer } value
            && value.Value<double>() is var v && v >= 0 && v <= 1 ? (float)v : null;
        bool? Switch(string key) => json[key] is JValue { Type: JTokenType.Boolean } value ? value.Value<bool>() : null;
        if (Volume(nameof(sfxVolume)) is not { } sfx || Volume(nameof(musicVolume)) is not { } music || Volume(nameof(ambVolume)) is not { } amb
            || Switch(nameof(musicEnabled)) is not { } musicOn || Switch(nameof(sfxEnabled)) is not { } sfxOn || Switch(nameof(ambEnabled)) is not { } ambOn)
        {
            return null;
        }
        return new AudioSetting { sfxVolume = sfx, musicVolume = music, ambVolume = amb, musicEnabled = musicOn, sfxEnabled = sfxOn, ambEnabled = ambOn };
    }
}
