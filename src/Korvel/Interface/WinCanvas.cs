namespace Korvel.Interface;

/// <summary>The win panel of the single-scene way between levels, with its next-level button; its static face.</summary>
public class WinCanvas : Engine.Component
{
    /// <summary>Fires the panel's "NextLevel" animation trigger; nothing while there is no panel.</summary>
    public virtual void PlayNextLevel() { }
}
