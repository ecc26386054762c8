/*
 * Stands in for delivered content in loader tests. A test registers addresses through the chained
 * methods, and the loader then calls Load, which returns a Request that counts down on the Update
 * stage of the frame loop. Only when the count runs out is the asset made or the error stored, so
 * the frame loop must be stepped for a request to finish. The request list lets a test see
 * afterwards what was not released.
 */
using System.Text;
using Engine.Assets;
using Engine.Loop;
using Engine.Tasks;
using Sorvane.Data.Loader;

namespace Sorvane.Data.Tests.Loader;

/// <summary>
/// Content held in memory: each address holds stored JSON (decoded like the delivery's data assets), an error or
/// a plain object. A request finishes after its own number of frames, so completions arrive out of order.
/// </summary>
internal sealed class MemoryContent : GameDataContent
{
    /// <summary>
    /// Holds factories, not results: stored JSON is decoded anew for each request, so destroying
    /// one request's asset does not affect the next. Object is the exception and hands out the same
    /// instance.
    /// </summary>
    private readonly Dictionary<string, Func<object>> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _delays = new(StringComparer.Ordinal);
    private readonly List<Request> _requests = [];

    public List<string> Requested { get; } = [];

    public int Purges { get; private set; }

    /// <summary>Requests neither released nor finished-and-dropped: what a leak would leave behind.</summary>
    public int LiveRequests => _requests.Count(r => r.IsValid);

    public MemoryContent Table(string name, string typeFullName, string dataJson, int frames = 1) =>
        Stored(string.Format(System.Globalization.CultureInfo.InvariantCulture, GameDataLoader.PrefabAssetPathFormat, name), typeFullName, dataJson, frames);

    public MemoryContent Stored(string address, string typeFullName, string dataJson, int frames = 1)
    {
        var json = $$"""{ "type": "{{typeFullName}}", "data": {{dataJson}} }""";
        _assets[address] = () => DataAssetSerializer.Read(Encoding.UTF8.GetBytes(json));
        _delays[address] = frames;
        return this;
    }

    /// <summary>
    /// Takes the whole JSON text without adding the type and data wrapper. Text that cannot be
    /// decoded fails in the request, not here.
    /// </summary>
    public MemoryContent Raw(string address, string json, int frames = 1)
    {
        _assets[address] = () => DataAssetSerializer.Read(Encoding.UTF8.GetBytes(json));
        _delays[address] = frames;
        return this;
    }

    public MemoryContent Object(string address, object value)
    {
        _assets[address] = () => value;
        _delays[address] = 1;
        return this;
    }

    /// <summary>
    /// Later loads of this address finish with a KeyNotFoundException.
    /// </summary>
    public MemoryContent Remove(string address)
    {
        _assets.Remove(address);
        return this;
    }

    /// <summary>
    /// An unknown address does not throw here; its request fails after one frame, or after the
    /// delay still kept for a removed address.
    /// </summary>
    public override ContentRequest Load(string address)
    {
        Requested.Add(address);
        var request = new Request(this, address, _delays.GetValueOrDefault(address, 1));
        _requests.Add(request);
        return request;
    }

    public override GameTask PurgeAsync()
    {
        Purges++;
        return GameTask.CompletedTask;
    }

    private sealed class Request : ContentRequest
    {
        private readonly MemoryContent _owner;
        private readonly string _address;
        private readonly GameTaskCompletionSource _done = new();
        private int _framesLeft;
        private bool _released;
        private object? _result;
        private Exception? _error;

        public Request(MemoryContent owner, string address, int frames)
        {
            _owner = owner;
            _address = address;
            _framesLeft = frames;
            FrameLoop.AddHook(FrameStage.Update, Tick);
        }

        /// <summary>
        /// Turns false only through Release, so finished and failed requests count as live until
        /// then.
        /// </summary>
        public override bool IsValid => !_released;

        public override bool IsDone { get => _framesLeft <= 0; }

        public override bool Failed => IsDone && _error is not null;

        public override object? Result => _released ? null : _result;

        public override Exception? Error => _error;

        public override GameTask WaitAsync() => _done.Task;

        /// <summary>
        /// A second call throws, which exposes double releases in the loader. Releasing before the
        /// countdown ends is allowed: Tick then skips making the asset.
        /// </summary>
        public override void Release()
        {
            if (_released)
            {
                throw new InvalidOperationException("Released twice: " + _address);
            }

            _released = true;
            if (_result is DataAsset asset)
            {
                Engine.Core.EngineObject.DestroyImmediate(asset);
            }
        }

        private void Tick()
        {
            // With three frames, the first two ticks return here and the third finishes.
            if (--_framesLeft > 0)
            {
                return;
            }

            FrameLoop.RemoveHook(FrameStage.Update, Tick);
            if (!_released)
            {
                try
                {
                    _result = _owner._assets.TryGetValue(_address, out var make)
                        ? make()
                        : throw new KeyNotFoundException($"No asset at the address {_address}.");
                }
                catch (Exception e)
                {
                    _error = e;
                }
            }

            // Completes normally even after an error or a release, so a waiter has to look at
            // Failed.
            _done.TrySetResult();
        }
    }
}
