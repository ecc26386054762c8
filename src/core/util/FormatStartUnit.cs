namespace Sorvane.Core.Util;

/// <summary>The unit from which <see cref="StringExtensions.FormatCurrency"/> starts abbreviating.</summary>
public enum FormatStartUnit
{
    K = 0,
    M = 1,
    B = 2,
    T = 3,
}
