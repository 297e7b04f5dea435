using Korvel.Engine;
using Korvel.Engine.Logging;
using Korvel.Engine.Services;
using Korvel.Engine.Storage;

namespace Korvel.Services;

/// <summary>The player's record so far, as the house card shows it.</summary>
public sealed record PlayerStatistics(int LevelsCompleted, int CirclesConnected, int MetersOfRope, float SecondsPlayed)
{
    public static PlayerStatistics From(ISettingsStore settings) => new(
        settings.GetInt("Levels_Completed", 0),
        settings.GetInt("Circles_Connected", 0),
        settings.GetInt("Meters_Of_Rope", 0),
        settings.GetFloat("Total_Play_Time", 0f));
}

/// <summary>Draws the house card over the whole window; <see cref="HouseAdvertisement"/> decides when.</summary>
public interface IHouseCardView
{
    /// <summary>Puts the card up. <paramref name="close"/> is what its close button calls.</summary>
    void Show(PlayerStatistics statistics, Action close);

    void Hide();
}

/// <summary>
/// The desktop shows no one else's advertising: its interstitial is the game's own card, the
/// player's record so far, up for a few seconds or until its close button is pressed. It reports
/// to the ad manager as an advertisement client would, so the pacing runs as it would anywhere:
/// ready, opened and shown when the card goes up, closed when it comes down.
/// </summary>
public sealed class HouseAdvertisement : Component, IAdvertisementClient
{
    public const float CARD_SECONDS = 5f;

    /// <summary>How long the card stays up unless closed, in seconds of real time (a slowed game does not hold it).</summary>
    public float CardSeconds = CARD_SECONDS;

    /// <summary>The card's picture; without one the card is only counted and logged.</summary>
    public IHouseCardView? View;

    private float _remaining;
    private bool _offReported;

    public IAdvertisementListener? Listener { get; set; }

    public bool IsShowing { get; private set; }

    /// <summary>Builds "HouseAdvertisement" under <paramref name="parent"/>, with the toolkit's card unless given a view.</summary>
    public static HouseAdvertisement Create(SceneObject? parent = null, IHouseCardView? view = null)
    {
        var runtime = parent?.Runtime ?? Runtime.Current;
        var root = new SceneObject(runtime, "HouseAdvertisement", parent);
        return root.AddComponent(new HouseAdvertisement { View = view ?? new HouseCardView(root) });
    }

    public void ShowInterstitial()
    {
        if (!GameConfiguration.Current.HouseCards)
        {
            if (!_offReported) Log.Info("House cards are switched off; no interstitial is shown");
            _offReported = true;
            return;
        }
        if (IsShowing) return;

        Listener?.InterstitialReady();
        IsShowing = true;
        _remaining = CardSeconds;
        Listener?.InterstitialOpened();
        View?.Show(PlayerStatistics.From(Runtime.Settings), Close);
        Listener?.InterstitialShowSucceeded();
    }

    /// <summary>Takes the card down (its close button, or the time running out).</summary>
    public void Close()
    {
        if (!IsShowing) return;
        IsShowing = false;
        View?.Hide();
        Listener?.InterstitialClosed();
    }

    protected override void OnFrame()
    {
        if (!IsShowing) return;
        _remaining -= Time.UnscaledDeltaTime;
        if (_remaining <= 0) Close();
    }

    protected override void OnDestroyed()
    {
        if (IsShowing) View?.Hide();
        IsShowing = false;
    }
}
