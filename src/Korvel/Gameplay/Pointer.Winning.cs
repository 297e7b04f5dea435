using Korvel.Engine;
using Korvel.Engine.Logging;
using Korvel.Flow;
using Korvel.Geometry;
using Korvel.Tools;

namespace Korvel.Gameplay;

using Geometry = Korvel.Geometry.Geometry;

/// <summary>One circle of a found solution, in rope order, with the way the rope wraps it.</summary>
public readonly record struct SolutionStep(Circle Circle, bool IsClockwise);

/// <summary>
/// The win: every circle holds the rope and the rope closes back onto the first circle in the first
/// circle's own direction, forming one belt. Also the level checker's solution search.
/// </summary>
public sealed partial class Pointer
{
    /// <summary>Rim speed of the belt drive after the win, in degrees × world units per second.</summary>
    private const float WINNER_SPEED = 200f;

    private readonly Line _winLine = new();

    public bool AllCirclesAreUsed()
    {
        var circles = AllCircles;
        for (int i = 0; i < circles.Length; i++)
        {
            if (!circles[i].IsUsed && !circles[i].IsFirstCircle)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Closing by reaching the first circle: the rope takes the tangent that matches the first
    /// circle's direction, if nothing stands in its way.
    /// </summary>
    public void TryToWin(Circle firstCircle)
    {
        if (GameWon)
        {
            return;
        }

        NextCircle = firstCircle;
        firstCircle.PreviousCircle = CurrentCircle;

        var closing = _winLine;
        closing.SetLine(firstCircle.IsClockwise == CurrentCircle.IsClockwise ? firstCircle.ChosenOuterTangent : firstCircle.ChosenInnerTangent);
        if (ImaginaryCollisions(closing, firstCircle))
        {
            return;
        }

        CurrentCircle.Rope.SetLine(closing.P1, closing.P2);
        CurrentCircle.Rope.SetPositionsOnAttach();
        firstCircle.IsUsed = true;
        Win(false);
    }

    public void Win(bool naturally)
    {
        // A won rope stays whole: a reel-back still running stops here.
        StopTask(_reelHandle);
        _reelHandle = null;
        _isReeling = false;
        // A piece cut on the way to this closing never drops: the rope closed whole.
        _cutPending = false;
        FirstCircle.Highlight(true);
        if (naturally)
        {
            AttachRope(true);
        }

        GameWon = true;
        GameWinEvent?.Invoke();
        SceneTransitionManager.GameWin();
    }

    /// <summary>After the win every circle turns in its own direction, its rim at the same speed: a belt drive.</summary>
    public void WinnerRotations()
    {
        float dt = Time.DeltaTime;
        var circles = AllCircles;
        for (int i = 0; i < circles.Length; i++)
        {
            var c = circles[i];
            c.SetRotation(0f, 0f, (c.IsClockwise ? -1f : 1f) * WINNER_SPEED * dt / c.Radius);
        }
    }

    // ---- the solution search ----

    /// <summary>
    /// The level checker: searches the live circles for a closed rope and wins the level with it.
    /// Logs whether a solution was found; without one the level is left as it was.
    /// </summary>
    public void CheckSolutions()
    {
        if (FirstCircle == null)
        {
            return;
        }

        bool found = FindLinesFirstCircle(FirstCircle, true, false);
        Log.Info(found.ToString());
    }

    /// <summary>
    /// Searches for a solution like <see cref="CheckSolutions"/> but does not win with it and logs
    /// nothing: the circles, links, directions, segments and drawn ropes are put back as they were.
    /// Returns the circles in rope order from the first circle, each with the direction the rope
    /// wraps it, or null when the level has no solution, the search ran out of budget, or the level
    /// is won already.
    /// </summary>
    public IReadOnlyList<SolutionStep>? FindSolution()
    {
        if (FirstCircle == null || GameWon)
        {
            return null;
        }

        var result = SolutionSearch.First(this);
        return result.Solvable ? result.Solutions[0] : null;
    }

    /// <summary>
    /// The search that wins with the first closed rope it finds, walking from <paramref name="current"/>
    /// wrapped in <paramref name="isClockwise"/> (the key starts it at the first circle, clockwise).
    /// </summary>
    public bool FindLinesFirstCircle(Circle current, bool isClockwise, bool firsttime)
    {
        _ = firsttime;
        if (GameWon)
        {
            return true;
        }

        var result = SolutionSearch.Close(this, current, isClockwise);
        if (result.Undecided)
        {
            Log.Warning($"Solution search undecided after {result.Steps} steps");
        }

        return GameWon;
    }

    /// <summary>The chain's tangent refresh for a given circle and direction.</summary>
    public void RefreshInnerOuterTangents(Circle current, bool isClockwise)
    {
        if (current != FirstCircle && current.PreviousCircle != null)
        {
            current.RefreshAndChooseIOTangents(current.PreviousCircle, isClockwise);
        }

        var circles = AllCircles;
        for (int i = 0; i < circles.Length; i++)
        {
            var c = circles[i];
            if (c != current && !c.IsUsed)
            {
                c.RefreshAndChooseIOTangents(current, isClockwise);
            }
        }

        FirstCircle.SetFirstCircleAttachedDegree(AllCirclesAreUsed() ? isClockwise : !isClockwise, true);
    }

    public void AttachRope(bool gameWon, bool attachedTan, bool isClockwise, Circle current, Circle next) =>
        current.RefreshRopeOnAttachWithoutRender(AttachPointFor(gameWon, attachedTan, isClockwise, next), isClockwise);

    /// <summary>The search's closing onto the first circle from <paramref name="current"/>.</summary>
    public bool TryToWin(Circle firstCircle, Circle current, bool isClockwise)
    {
        if (GameWon)
        {
            return true;
        }

        RefreshInnerOuterTangents(current, isClockwise);
        current.NextCircle = firstCircle;
        firstCircle.PreviousCircle = current;

        var closing = isClockwise ? firstCircle.ChosenOuterTangent : firstCircle.ChosenInnerTangent;
        if (ImaginaryCollisions(closing, firstCircle, current))
        {
            Log.Error("Could not win");
            return false;
        }

        current.RefreshRopeOnAttach(closing.P2, isClockwise);
        firstCircle.IsUsed = true;
        Win(false);
        return true;
    }
}
