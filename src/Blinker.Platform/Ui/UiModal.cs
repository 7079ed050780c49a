using Blinker.Platform.Engine;

namespace Blinker.Platform.Ui;

/// <summary>
/// Marks a subtree as a panel that stands apart from the screen under it: while it is live its widgets draw over
/// every widget outside it, whatever their depths, and (unless it only covers) it takes the pointers from everything
/// drawn under it. Panels shown later stack over those shown earlier, so two panels never interleave.
/// </summary>
public sealed class UiModal : Component
{
    private static long _shownSequence;

    /// <summary>Stacking class: a higher rank stays over a lower one whichever was shown last (a fade over every panel).</summary>
    public int Rank;
    /// <summary>Takes the pointers from what is under it; false for a cover that only draws (a fade).</summary>
    public bool TakesInput = true;

    /// <summary>When it was last shown; later panels stack over earlier ones of the same rank.</summary>
    internal long ShownAt { get; private set; }

    protected internal override void OnEnable()
    {
        ShownAt = ++_shownSequence;
        UiSystem.Current.InvalidateOrder();
    }

    protected internal override void OnDisable() => UiSystem.Current.InvalidateOrder();
}
