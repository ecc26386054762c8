using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Sorvane.Boot.Tests.EndToEnd;

/// <summary>
/// Publishes a changed copy of the served content as a server would publish a new catalog: assets rewritten inside
/// their bundles, the bundles' sizes and hashes and the catalog's hash file brought in line. What a test wants to
/// be wrong (an asset's recorded hash, a missing address) stays wrong on purpose.
/// </summary>
internal sealed class CatalogEditor
{
    private readonly string _folder;
    private readonly JsonObject _catalog;
    private readonly Dictionary<string, Dictionary<string, byte[]>> _bundleEdits = new(StringComparer.Ordinal);

    public CatalogEditor(string serverFolder)
    {
        _folder = Path.Combine(serverFolder, "1.0.0", "a");
        _catalog = JsonNode.Parse(File.ReadAllText(CatalogPath))!.AsObject();
    }

    private string CatalogPath => Path.Combine(_folder, "AddressablesMainContentCatalog.json");

    public JsonArray Assets => _catalog["assets"]!.AsArray();

    public JsonObject Asset(string address) =>
        Assets.Select(a => a!.AsObject()).Single(a => (string?)a["address"] == address);

    public string ReadText(string address) => Encoding.UTF8.GetString(Read(address));

    public byte[] Read(string address)
    {
        var bundle = (string)Asset(address)["bundle"]!;
        if (_bundleEdits.TryGetValue(bundle, out var edits) && edits.TryGetValue(address, out var edited))
        {
            return edited;
        }

        using var zip = ZipFile.OpenRead(Path.Combine(_folder, bundle));
        using var stream = zip.GetEntry((string)Asset(address)["entry"]!)!.Open();
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    /// <summary>New bytes for an asset; its recorded hash follows them unless <paramref name="keepRecordedHash"/>.</summary>
    public void Write(string address, byte[] bytes, bool keepRecordedHash = false)
    {
        var asset = Asset(address);
        Edits((string)asset["bundle"]!)[(string)asset["entry"]!] = bytes;
        if (!keepRecordedHash)
        {
            asset["sha256"] = Hash(bytes);
        }
    }

    /// <summary>A new asset beside <paramref name="besideAddress"/>, in the same bundle and with the same labels.</summary>
    public void Add(string address, byte[] bytes, string besideAddress)
    {
        var copy = Asset(besideAddress).DeepClone().AsObject();
        copy["address"] = address;
        copy["entry"] = address;
        copy["sha256"] = Hash(bytes);
        Assets.Add(copy);
        Edits((string)copy["bundle"]!)[address] = bytes;
    }

    /// <summary>Records that the asset at <paramref name="address"/> refers to <paramref name="dependency"/> (loaded first).</summary>
    public void AddDependency(string address, string dependency)
    {
        var asset = Asset(address);
        if (asset["dependencies"] is not JsonArray list)
        {
            asset["dependencies"] = list = [];
        }

        list.Add(dependency);
    }

    public void Remove(string address) => Assets.Remove(Asset(address));

    public void Publish()
    {
        foreach (var (bundleName, edits) in _bundleEdits)
        {
            var path = Path.Combine(_folder, bundleName);
            using (var zip = ZipFile.Open(path, ZipArchiveMode.Update))
            {
                foreach (var (entryName, bytes) in edits)
                {
                    zip.GetEntry(entryName)?.Delete();
                    using var stream = zip.CreateEntry(entryName).Open();
                    stream.Write(bytes);
                }
            }

            var bundleBytes = File.ReadAllBytes(path);
            var bundle = _catalog["bundles"]!.AsArray().Select(b => b!.AsObject()).Single(b => (string?)b["name"] == bundleName);
            bundle["size"] = bundleBytes.LongLength;
            bundle["sha256"] = Hash(bundleBytes);
        }

        var catalog = Encoding.UTF8.GetBytes(_catalog.ToJsonString());
        File.WriteAllBytes(CatalogPath, catalog);
        File.WriteAllText(Path.ChangeExtension(CatalogPath, ".hash"), Hash(catalog));
    }

    private Dictionary<string, byte[]> Edits(string bundle)
    {
        if (!_bundleEdits.TryGetValue(bundle, out var edits))
        {
            _bundleEdits[bundle] = edits = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        }

        return edits;
    }

    private static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
