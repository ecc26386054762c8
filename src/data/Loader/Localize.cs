using Engine.Assets;

namespace Sorvane.Data.Loader;

/// <summary>
/// One language's texts for table rows. Each record names the places its text goes to in <see cref="Data.FieldValue"/>:
/// a "," separated list of "TableName/localisationKey", the key being the row's id string, "_" and the member's name.
/// </summary>
public sealed class Localize : DataAsset
{
#pragma warning disable CA1051, IDE1006
    public List<Data> Datas = [];
#pragma warning restore CA1051, IDE1006

    public sealed class Data
    {
#pragma warning disable CA1051, IDE1006
        /// <summary>The record's own key; loading does not read it.</summary>
        public string Key = string.Empty;
        public string FieldValue = string.Empty;
        public string TextValue = string.Empty;
#pragma warning restore CA1051, IDE1006
    }
}
