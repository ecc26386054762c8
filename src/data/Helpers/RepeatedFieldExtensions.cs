using Google.Protobuf.Collections;

namespace Sorvane.Data.Helpers;

/// <summary>Server messages carry ids as unsigned; tables index by signed. The bits are kept as they are.</summary>
public static class RepeatedFieldExtensions
{
    public static int[] ToIntArray(this RepeatedField<uint> repeatedField)
    {
        ArgumentNullException.ThrowIfNull(repeatedField);
        var result = new int[repeatedField.Count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = unchecked((int)repeatedField[i]);
        }

        return result;
    }

    public static List<int> ToIntList(this RepeatedField<uint> repeatedField)
    {
        ArgumentNullException.ThrowIfNull(repeatedField);
        var result = new List<int>(repeatedField.Count);
        foreach (var value in repeatedField)
        {
            result.Add(unchecked((int)value));
        }

        return result;
    }
}
