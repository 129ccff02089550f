/*
 * Answers the ads calls of the desktop channel and plays out an advert's life through delayed
 * callbacks. Ads maps the method name to a direct answer, a load or a show, and returns null for a
 * name it doesn't know. Load puts the type and placement into _loaded after one step, Show takes
 * them out again, and Report spaces the state callbacks one step apart. Both the calling thread
 * and the callback thread touch the set, so each access locks it.
 */
using System.Text.Json.Nodes;
using Engine;

namespace Heron;

public sealed partial class DesktopHeronChannel
{
    /// <summary>Placements loaded and not shown yet, by SDK advert kind.</summary>
    private readonly HashSet<(AdType Type, string Placement)> _loaded = new();

    private string? Ads(string method, JsonObject call)
    {
        // A missing placement reads as an empty string, which is then a key like any other.
        var placement = Param(call, 0);
        switch (method)
        {
            case AdsController.AdsCallMethodNames.IS_INIT_SUCCESSFUL: return Answer(true);
            case AdsController.AdsCallMethodNames.IS_REWARDED_VIDEO_READY: return Answer(IsLoaded(AdType.REWARDVIDEO, placement));
            case AdsController.AdsCallMethodNames.IS_INTERSTITIAL_READY: return Answer(IsLoaded(AdType.INTERSTITIAL, placement));
            case AdsController.AdsCallMethodNames.IS_NATIVE_READY: return Answer(IsLoaded(AdType.NATIVE, placement));
            case AdsController.AdsCallMethodNames.LOAD_REWARDED_VIDEO: return Load(AdType.REWARDVIDEO, placement);
            case AdsController.AdsCallMethodNames.LOAD_INTERSTITIAL: return Load(AdType.INTERSTITIAL, placement);
            case AdsController.AdsCallMethodNames.LOAD_NATIVE: return Load(AdType.NATIVE, placement);
            case AdsController.AdsCallMethodNames.SHOW_REWARDED_VIDEO:
                // Five states: with the default step of 200 ms they fall due at 200, 400, 600, 800
                // and 1000 ms, the reward before the close.
                return Show(AdType.REWARDVIDEO, placement, AdsController.AdsReceiveMethodNames.OPENED, AdsController.AdsReceiveMethodNames.SHOWN,
                    AdsController.AdsReceiveMethodNames.PLAYENDED, AdsController.AdsReceiveMethodNames.REWARED, AdsController.AdsReceiveMethodNames.CLOSED);
            case AdsController.AdsCallMethodNames.SHOW_INTERSTITIAL:
                // The same run without the reward, so the close is the fourth state, due at 800 ms
                // by default.
                return Show(AdType.INTERSTITIAL, placement, AdsController.AdsReceiveMethodNames.OPENED, AdsController.AdsReceiveMethodNames.SHOWN,
                    AdsController.AdsReceiveMethodNames.PLAYENDED, AdsController.AdsReceiveMethodNames.CLOSED);
            case AdsController.AdsCallMethodNames.SHOW_NATIVE:
                return Show(AdType.NATIVE, placement, AdsController.AdsReceiveMethodNames.OPENED, AdsController.AdsReceiveMethodNames.SHOWN);
            case AdsController.AdsCallMethodNames.SHOW_BANNER:
                // A banner goes straight to Report: it needs no earlier load and never enters
                // _loaded.
                Report(AdType.BANNER, placement, AdsController.AdsReceiveMethodNames.OPENED, AdsController.AdsReceiveMethodNames.SHOWN);
                return "";
            case AdsController.AdsCallMethodNames.REMOVE_BANNER:
                Report(AdType.BANNER, placement, AdsController.AdsReceiveMethodNames.CLOSED);
                return "";
            case AdsController.AdsCallMethodNames.REMOVE_NATIVE:
                // The SDK reports no close for a removed native advert.
                lock (_loaded) _loaded.Remove((AdType.NATIVE, placement));
                return "";
            case AdsController.AdsCallMethodNames.SHOW_FLOAT:
            case AdsController.AdsCallMethodNames.REMOVE_FLOAT:
            case AdsController.AdsCallMethodNames.SHOW_BUTTON:
            case AdsController.AdsCallMethodNames.REMOVE_BUTTON:
            case AdsController.AdsCallMethodNames.SHOW_H5_AD:
                Log.Info(LogPrefix + "ads: " + method + " has nothing to show on the desktop");
                // The empty string marks the call as handled; null would make OnGameCall warn that
                // there was no answer.
                return "";
            default:
                return null;
        }
    }

    private bool IsLoaded(AdType type, string placement)
    {
        lock (_loaded) return _loaded.Contains((type, placement));
    }

    private string Load(AdType type, string placement)
    {
        var delay = _options.AdStepDelay;
        // Queued before the READY callback with the same delay. Ties run in scheduling order, so
        // the placement is already in the set when the listener hears READY and asks for it or
        // shows it.
        _callbacks.Schedule(delay, () =>
        {
            lock (_loaded) _loaded.Add((type, placement));
        });
        CallBack(delay, HeronSDK.ModuleName.MODULE_ADS, AdsController.AdsReceiveMethodNames.READY, (int)type, placement, "");
        return "";
    }

    /// <summary>Plays a loaded advert through its states; an advert not loaded reports an error instead.</summary>
    private string Show(AdType type, string placement, params string[] states)
    {
        bool loaded;
        // Remove tests for the advert and takes it in one step, so a second show without a new
        // load gets the error. Loading the same placement twice before a show still allows one
        // show, as the set holds it once.
        lock (_loaded) loaded = _loaded.Remove((type, placement));
        if (!loaded)
        {
            CallBack(_options.AdStepDelay, HeronSDK.ModuleName.MODULE_ADS, AdsController.AdsReceiveMethodNames.ERROR, (int)type, placement, "", 1001, "no advert loaded");
            return "";
        }
        Report(type, placement, states);
        return "";
    }

    private void Report(AdType type, string placement, params string[] states)
    {
        for (var i = 0; i < states.Length; i++)
        {
            // The first state waits one step too. If the step is zero, the states are still
            // reported in turn, because the callback thread keeps the order of scheduling.
            CallBack(_options.AdStepDelay * (i + 1), HeronSDK.ModuleName.MODULE_ADS, states[i], (int)type, placement, "");
        }
    }
}
