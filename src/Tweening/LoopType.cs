namespace Tweening;

/// <summary>How a looping tween starts its next cycle.</summary>
public enum LoopType
{
    /// <summary>Every cycle runs from the start value to the end value.</summary>
    Restart,

    /// <summary>Cycles run forwards and backwards in turn.</summary>
    Yoyo,

    /// <summary>Every cycle continues from where the previous one ended (numbers and vectors only).</summary>
    Incremental,
}
