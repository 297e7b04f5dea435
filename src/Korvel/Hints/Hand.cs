using Korvel.Engine;

namespace Korvel.Hints;

/// <summary>
/// The glowing hand that the rope end shows to say "drag me". This first form keeps the display
/// state and the count of hands shown; the glow and fade come with the tutorial work.
/// </summary>
public sealed class Hand : Component
{
    private static int _handsCount;
    private bool _displaying;
    private bool _initialized;

    /// <summary>Hands currently displayed in all levels together; never below 0.</summary>
    public static int HandsCount
    {
        get => _handsCount;
        set => _handsCount = Math.Max(0, value);
    }

    public bool IsDisplaying => _displaying;

    protected override void OnCreated()
    {
        Init();
        Hide();
    }

    public void Init()
    {
        if (_initialized) return;
        _initialized = true;
    }

    public void Display()
    {
        if (_displaying || Flow.BaseSceneController.IsHintTutorialActive) return;
        _displaying = true;
        HandsCount++;
    }

    public void Hide()
    {
        if (!_displaying) return;
        _displaying = false;
        HandsCount--;
    }

    internal static void ResetStatics() => _handsCount = 0;
}
