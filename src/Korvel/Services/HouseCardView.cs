/*
 * Builds the house card's scene objects once, hidden, then only fills in texts and switches the
 * canvas on and off. HouseAdvertisement calls Show with the player's record and its own Close
 * method; a press of the button runs that callback, which comes back here through Hide. The card
 * keeps no time itself: the countdown runs in HouseAdvertisement.
 */
using System.Globalization;
using System.Numerics;
using Korvel.Engine;

namespace Korvel.Services;

/// <summary>
/// The house card drawn with the interface toolkit: a canvas of its own above every other, the
/// player's record on a full-window page that takes every touch, and a close button.
/// </summary>
public sealed class HouseCardView : IHouseCardView
{
    /// <summary>Above the interface and its panels.</summary>
    public const int SORT_ORDER = 1000;

    private readonly SceneObject _canvas;
    private readonly InterfaceText[] _figures;
    private readonly InterfaceButton _close;
    /// <summary>
    /// Set by Show and cleared by Hide, so a press while the card is down calls nothing.
    /// </summary>
    private Action? _onClose;

    /// <summary>Builds the card, hidden, under <paramref name="parent"/>.</summary>
    public HouseCardView(SceneObject parent)
    {
        _canvas = new SceneObject(parent.Runtime, "HouseCard", parent);
        _canvas.AddComponent<InterfaceCanvas>().SortOrder = SORT_ORDER;
        var page = InterfaceParts.Page(_canvas, "Card", InterfaceParts.Night);

        InterfaceParts.Icon(page, "Pegs", "icon-leaderboard", 330, 220, InterfaceParts.Accent);
        InterfaceParts.Line(page, "Title", "<b>Your Korvel so far</b>", 620, 80, Color.White);
        _figures = new InterfaceText[4];
        // Tops fall at 800, 910, 1020 and 1130, between the title and the note; Show fills the
        // lines by index.
        for (int i = 0; i < _figures.Length; i++)
            _figures[i] = InterfaceParts.Line(page, $"Figure {i + 1}", "", 800 + i * 110, 60, InterfaceParts.Pale);
        InterfaceParts.Line(page, "Note", "Korvel shows its own cards, never anyone else's.", 1330, 42, InterfaceParts.Muted);

        _close = InterfaceParts.Button(page, "Close", "<b>Continue</b>", 1500, new Vector2(560, 150), InterfaceParts.Accent, InterfaceParts.Night);
        // The lambda reads the field at each press, so one listener serves every later Show.
        _close.OnClick.AddListener(() => _onClose?.Invoke());
        _canvas.SetActive(false);
    }

    /// <summary>The lines of figures the card shows now, top to bottom.</summary>
    public IEnumerable<string> Figures => _figures.Select(f => f.Text);

    public InterfaceButton CloseButton => _close;

    public bool IsShown => _canvas.ActiveSelf;

    public void Show(PlayerStatistics statistics, Action close)
    {
        _onClose = close;
        _figures[0].Text = Count(statistics.LevelsCompleted, "level completed", "levels completed");
        _figures[1].Text = Count(statistics.CirclesConnected, "circle connected", "circles connected");
        _figures[2].Text = Count(statistics.MetersOfRope, "metre of rope", "metres of rope");
        _figures[3].Text = Duration(statistics.SecondsPlayed) + " played";
        _canvas.SetActive(true);
    }

    public void Hide()
    {
        _onClose = null;
        // HouseAdvertisement also calls this while being destroyed, when the canvas beneath it may
        // already be gone.
        if (!_canvas.IsDestroyed) _canvas.SetActive(false);
    }

    private static string Count(int n, string one, string many) =>
        $"<b>{n.ToString("N0", CultureInfo.InvariantCulture)}</b> {(n == 1 ? one : many)}";

    /// <summary>
    /// Negative, NaN and infinite times count as 0. Fractions are cut: 125.9 gives "2 min 05 s",
    /// and 3725 gives "1 h 02 min", its seconds dropped.
    /// </summary>
    internal static string Duration(float seconds)
    {
        int total = float.IsFinite(seconds) ? (int)MathF.Max(0, seconds) : 0;
        int hours = total / 3600, minutes = total / 60 % 60;
        if (hours > 0) return $"<b>{hours} h {minutes:00} min</b>";
        if (minutes > 0) return $"<b>{minutes} min {total % 60:00} s</b>";
        return $"<b>{total} s</b>";
    }
}
