namespace Zephyrdune.Platform.Android;

/// <summary>Stand-in of the native plugin's device class: country, advertising id and app-set id of <see cref="AndroidDevice.Current"/>.</summary>
public sealed class AndroidSDK
{
    /// <summary>The country code of the device, or null when it has none.</summary>
    public string? GetCountryCode(AndroidContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return AndroidDevice.Current.CountryCode;
    }

    /// <summary>The advertising id of the device ("" when it has none).</summary>
    public string? GetAdvertisingId(AndroidContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return AndroidDevice.Current.AdvertisingId;
    }

    /// <summary>Answers later, on a plugin thread, with the app-set id or with an error; it always answers.</summary>
    public void RequestAppSetId(AndroidContext context, PluginCallback callback)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(callback);
        var id = AndroidDevice.Current.AppSetId;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            if (string.IsNullOrEmpty(id))
                callback.onError("The app-set id is not available on this device.");
            else
                callback.onSuccess(id);
        });
    }
}
