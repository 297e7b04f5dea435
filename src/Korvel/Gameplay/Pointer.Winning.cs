using Korvel.Engine;
using Korvel.Engine.Logging;
using Korvel.Flow;
using Korvel.Geometry;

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

    // While set, the search records the solution it finds instead of winning with it.
    private bool _searchOnly;
    private List<SolutionStep>? _foundSolution;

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
    /// Logs whether a solution was found.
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
    /// Searches for a solution like <see cref="CheckSolutions"/> but does not win with it: the
    /// circles, links, directions and segments are put back as they were. Returns the circles in
    /// rope order from the first circle, each with the direction the rope wraps it, or null when the
    /// level has no solution (or is won already).
    /// </summary>
    public IReadOnlyList<SolutionStep>? FindSolution()
    {
        if (FirstCircle == null || GameWon)
        {
            return null;
        }

        var circles = AllCircles;
        var saved = new Circle.Snapshot[circles.Length];
        for (int i = 0; i < circles.Length; i++)
        {
            saved[i] = new Circle.Snapshot(circles[i]);
        }

        var savedNext = NextCircle;
        _searchOnly = true;
        _foundSolution = null;
        try
        {
            FindLinesFirstCircle(FirstCircle, true, false);
        }
        finally
        {
            _searchOnly = false;
            for (int i = 0; i < circles.Length; i++)
            {
                saved[i].Restore(circles[i]);
            }

            NextCircle = savedNext;
            RefreshInnerOuterTangents();
            for (int i = 0; i < circles.Length; i++)
            {
                // The search shows drawn ropes of circles it tried; those that hold no rope hide again.
                if (!circles[i].HasRope)
                {
                    circles[i].Rope.RemoveMesh();
                }
            }
        }

        var found = _foundSolution;
        _foundSolution = null;
        return found;
    }

    /// <summary>Depth first over the circles from <paramref name="current"/>: outer tangent first, then inner.</summary>
    public bool FindLinesFirstCircle(Circle current, bool isClockwise, bool firsttime)
    {
        _ = firsttime;
        RefreshInnerOuterTangents(current, isClockwise);

        var circles = AllCircles;
        bool found = false;
        for (int i = 0; i < circles.Length && !found; i++)
        {
            var c = circles[i];
            if (c == current || c.IsSibling(current))
            {
                continue;
            }

            if (c == FirstCircle && AllCirclesAreUsed())
            {
                RefreshInnerOuterTangents(current, isClockwise);
                if (TryToWin(FirstCircle, current, isClockwise))
                {
                    return true;
                }

                c.PreviousCircle = null;
                RefreshInnerOuterTangents(current, isClockwise);
            }

            if (c.IsUsed || c == FirstCircle)
            {
                continue;
            }

            found = TryNext(current, c, isClockwise, isClockwise) || TryNext(current, c, !isClockwise, isClockwise);
        }

        if (!found)
        {
            current.IsUsed = false;
            return false;
        }

        if (_searchOnly)
        {
            current.RefreshRopeOnAttachWithoutRender(current.Rope.P2);
        }
        else
        {
            current.RefreshRopeOnAttach(current.Rope.P2);
        }

        return true;
    }

    /// <summary>One try of the search: from current to c along the tangent that gives c <paramref name="attachedTan"/>.</summary>
    private bool TryNext(Circle current, Circle c, bool attachedTan, bool isClockwise)
    {
        var tangent = attachedTan == isClockwise ? c.ChosenOuterTangent : c.ChosenInnerTangent;
        if (ImaginaryCollisions(tangent, c, current))
        {
            return false;
        }

        current.NextCircle = c;
        c.PreviousCircle = current;
        AttachRope(false, attachedTan, isClockwise, current, c);
        c.SetAttachedDegree(current.Rope.P2);
        RefreshInnerOuterTangents(c, isClockwise);
        if (FindLines(c, attachedTan))
        {
            return true;
        }

        c.IsUsed = false;
        c.NextCircle = null;
        RefreshInnerOuterTangents(current, isClockwise);
        current.NextCircle = null;
        c.PreviousCircle = null;
        return false;
    }

    public bool FindLines(Circle current, bool isClockwise)
    {
        current.IsUsed = true;
        if (current == FirstCircle)
        {
            return isClockwise;
        }

        return FindLinesFirstCircle(current, isClockwise, false);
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

    public void AttachRope(bool gameWon, bool attachedTan, bool isClockwise, Circle current, Circle next)
    {
        if (!gameWon)
        {
            var tangentPoint = attachedTan ? next.T1 : next.T2;
            if (float.IsNaN(tangentPoint.X))
            {
                tangentPoint.SetPoint(_ropePoint);
            }

            next.ChooseTangent(attachedTan);
        }

        var end = attachedTan != isClockwise ? next.ChosenInnerTangent.P2 : next.ChosenOuterTangent.P2;
        current.RefreshRopeOnAttachWithoutRender(end, isClockwise);
    }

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

        if (_searchOnly)
        {
            RecordSolution(firstCircle);
            return true;
        }

        AttachRope(true, true, isClockwise, current, firstCircle);
        current.RefreshRopeOnAttach(closing.P2, isClockwise);
        firstCircle.SetAttachedDegree(current.Rope.P2);
        RefreshInnerOuterTangents(firstCircle, isClockwise);
        firstCircle.IsUsed = true;
        Win(false);
        return true;
    }

    private void RecordSolution(Circle firstCircle)
    {
        var steps = new List<SolutionStep>();
        var c = firstCircle;
        // The links run first → … → current → first; the guard stops a broken chain from looping.
        for (int n = 0; c != null && n < AllCircles.Length; n++)
        {
            steps.Add(new SolutionStep(c, c.IsClockwise));
            c = c.NextCircle;
            if (c == firstCircle)
            {
                break;
            }
        }

        _foundSolution = steps;
    }
}
