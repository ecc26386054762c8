namespace Delivery.Operations;

/// <summary>How the locations of several keys are combined.</summary>
public enum MergeMode
{
    /// <summary>Locations of any key.</summary>
    Union,

    /// <summary>Locations every key has.</summary>
    Intersection,
}
