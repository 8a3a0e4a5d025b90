using System.Globalization;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Platform.Ads;

namespace Zephyrdune.Game.Sdk.Ads;

// The reporting side: an analytics event for every ad event, the paid-impression records and the lifetime ad revenue.
public sealed partial class MaxMediation
{
    public const string MAX_LTV = "MAX_LTV";

    public int banCount;
    public int intCount;
    public int rvCount;
    public int lastBanCount = -1;
    public int lastIntCount = -1;
    public int lastRVCount = -1;
    public double banReqTimer;
    public double intReqTimer;
    public double rvReqTimer;

    public class TrackAdData : TrackBaseData
    {
        public string placement_type = "";
        public string placement = "";
    }

    public sealed class TrackAdImpressionData : TrackAdData
    {
        public int wait_time;
        public int counter;
    }

    public sealed class TrackAdLoadedData : TrackAdData
    {
        public int wait_time;
        public int counter;
        public string ad_unit = "";
    }

    public sealed class TrackAdClickData : TrackAdData
    {
        public string ad_unit = "";
    }

    public sealed class TrackAdCloseData : TrackAdData
    {
        public string ad_unit = "";
    }

    public sealed class TrackAdReceivedData : TrackAdData
    {
        public string ad_unit = "";
        public string item = "";
        public int amount;
    }

    public sealed class TrackAdAvailabilitydData : TrackAdData
    {
        public string ad_unit = "";
    }

    static MaxMediation()
    {
        RecordTypes.Register<TrackAdData>("TrackAdData");
        RecordTypes.Register<TrackAdImpressionData>("TrackAdImpressionData");
        RecordTypes.Register<TrackAdLoadedData>("TrackAdLoadedData");
        RecordTypes.Register<TrackAdClickData>("TrackAdClickData");
        RecordTypes.Register<TrackAdCloseData>("TrackAdCloseData");
        RecordTypes.Register<TrackAdReceivedData>("TrackAdReceivedData");
        RecordTypes.Register<TrackAdAvailabilitydData>("TrackAdAvailabilitydData");
    }

    public static string GetTrackingName(AdFormat format) => format switch
    {
        AdFormat.BANNER => "banner",
        AdFormat.INTERSTITIAL_AD => "interstitial",
        AdFormat.REWARDED_VIDEO => "rewarded",
        _ => "",
    };

    public static string GetTrackingPlacementTypeName(AdFormat format) => format switch
    {
        AdFormat.BANNER => "banner",
        AdFormat.INTERSTITIAL_AD => "interstitial",
        AdFormat.REWARDED_VIDEO => "rewarded_video",
        _ => "",
    };

    public static string GetTrackingPlacementName(AdFormat format) => format switch
    {
        AdFormat.BANNER => "bottom",
        AdFormat.INTERSTITIAL_AD or AdFormat.REWARDED_VIDEO => "fullscreen",
        _ => "",
    };

    /// <summary>Adds the format's placement names to the payload (a bare one when null) and queues the event.</summary>
    public void TrackEvent(string eventName, AdFormat adFormat, TrackAdData? data)
    {
        data ??= new TrackAdData();
        data.placement_type = GetTrackingPlacementTypeName(adFormat);
        data.placement = GetTrackingPlacementName(adFormat);
        TrackingManager.Instance.SendEvent(eventName, data);
    }

    private void ResetCounters()
    {
        banCount = intCount = rvCount = 0;
        lastBanCount = lastIntCount = lastRVCount = -1;
    }

    /// <summary>Stamps a load request: the first one after start and the first after each impression; retries keep the stamp.</summary>
    private void StampRequest(AdFormat format)
    {
        switch (format)
        {
            case AdFormat.BANNER when banCount > lastBanCount:
                lastBanCount = banCount;
                banReqTimer = Now();
                break;
            case AdFormat.INTERSTITIAL_AD when intCount > lastIntCount:
                lastIntCount = intCount;
                intReqTimer = Now();
                break;
            case AdFormat.REWARDED_VIDEO when rvCount > lastRVCount:
                lastRVCount = rvCount;
                rvReqTimer = Now();
                break;
        }
    }

    /// <summary>The time since the format's request stamp in whole milliseconds (12.345 s gives 12345): a wait of a second or
    /// more is reported as it is, not cut to its sub-second part.</summary>
    public int GetImpressionWaitTime(AdFormat format)
    {
        double? stamp = format switch
        {
            AdFormat.BANNER => banReqTimer,
            AdFormat.INTERSTITIAL_AD => intReqTimer,
            AdFormat.REWARDED_VIDEO => rvReqTimer,
            _ => null,
        };
        if (stamp is not { } since)
            return 0;
        // Rounded to whole milliseconds so 2.000 s reads as 2000, not 1999; a clock that went back reads as no wait.
        var millis = Math.Round((Now() - since) * 1000.0);
        return millis <= 0 ? 0 : millis >= int.MaxValue ? int.MaxValue : (int)millis;
    }

    public int IncImpressionCounter(AdFormat format) => format switch
    {
        AdFormat.BANNER => banCount++,
        AdFormat.INTERSTITIAL_AD => intCount++,
        AdFormat.REWARDED_VIDEO => rvCount++,
        _ => 0,
    };

    public int GetImpressionCounter(AdFormat format) => format switch
    {
        AdFormat.BANNER => banCount,
        AdFormat.INTERSTITIAL_AD => intCount,
        AdFormat.REWARDED_VIDEO => rvCount,
        _ => 0,
    };

    private void TrackLoaded(AdFormat format, string id) => TrackEvent("vtsdk_ad_load", format, new TrackAdLoadedData
    {
        wait_time = GetImpressionWaitTime(format),
        counter = GetImpressionCounter(format),
        ad_unit = id,
    });

    /// <summary>The revenue callback of every format: the impression event, the uploaded record and the lifetime revenue.</summary>
    public void OnAdRevenuePaidEvent(AdFormat adFormat, string adUnitId, AdInfo? adInfo)
    {
        var record = CreateTrackingImpressionEvent(adFormat, adUnitId, adInfo, out var revenue);
        TrackImpression(adFormat, record, (float)revenue);
    }

    /// <summary>The paid-impression record of a revenue callback; null and revenue 0 without ad information.</summary>
    public TrackingImpressionEvent? CreateTrackingImpressionEvent(AdFormat adFormat, string adUnitId, AdInfo? adInfo, out double revenue)
    {
        if (adInfo is null)
        {
            revenue = 0;
            return null;
        }
        revenue = adInfo.Revenue;
        var device = DeviceInfo.Instance;
        return new TrackingImpressionEvent
        {
            adUnitId = adUnitId,
            adUnitName = "",
            adUnit = GetTrackingName(adFormat),
            currency = "USD",
            revenue = adInfo.Revenue,
            adNetwork = adInfo.NetworkName,
            placement = adInfo.NetworkPlacement,
            adgroupPriority = -1,
            country = "",
            precision = "",
            impressions = 1,
            date = "",
            timestamp = Utils.GetTimeStamp(),
            advertisingId = device.AdvertisingID ?? "",
            advertisingIdType = "",
            userId = device.VTUID,
            mediation = "max",
            platform = Application.Platform == RuntimePlatform.IPhonePlayer ? "ios" : "android",
            bundleId = Application.Identifier,
            eId = Guid.NewGuid().ToString("D", CultureInfo.InvariantCulture),
        };
    }

    public void TrackImpression(AdFormat adFormat, TrackingImpressionEvent? impressionEvent, float revenue)
    {
        var data = new TrackAdImpressionData { wait_time = GetImpressionWaitTime(adFormat), counter = GetImpressionCounter(adFormat) };
        IncImpressionCounter(adFormat);
        TrackEvent("vtsdk_ad_impression", adFormat, data);
        if (impressionEvent is null)
            return;
        TrackingManager.Instance.SendImpressionData(impressionEvent);
        if (revenue > 0)
        {
            AddMaxLTV(revenue);
            Boot.Instance?.MarkDirtyLTV();
        }
    }

    /// <summary>The stored lifetime ad revenue of this device, in US dollars.</summary>
    public static float GetMaxLTV() => OfflineData.GetFloat(MAX_LTV, 0f);

    /// <summary>Adds a revenue above 0.00001 to the lifetime revenue; smaller ones are reported but not added.</summary>
    public static void AddMaxLTV(float value)
    {
        if (value > 0.00001f)
            OfflineData.SetFloat(MAX_LTV, GetMaxLTV() + value);
    }
}
