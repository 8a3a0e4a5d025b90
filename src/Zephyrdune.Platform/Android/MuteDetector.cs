namespace Zephyrdune.Platform.Android;

/// <summary>Stand-in of the native plugin's sound-mode detector; a desktop has no ring modes, so it reports the device's text ("") and sends no changes.</summary>
public sealed class MuteDetector
{
    /// <summary>True once <see cref="Setup"/> ran.</summary>
    public bool IsSetUp { get; private set; }

    /// <summary>True between start and stop of listening.</summary>
    public bool IsListening { get; private set; }

    public void Setup(AndroidContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        IsSetUp = true;
    }

    public void StartListeningSoundModeChange() => IsListening = true;

    public void StopListeningSoundModeChange() => IsListening = false;

    public string GetSoundMode() => AndroidDevice.Current.SoundMode;
}
