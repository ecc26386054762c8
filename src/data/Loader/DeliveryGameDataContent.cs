/*
 * Loads assets by address and wraps each outcome in a ContentRequest that callers poll or await.
 * Load puts the delivery system's handle in a Request; an InvalidOperationException becomes a
 * FailedRequest instead, so that failure arrives as a state and not as a throw. WaitAsync signals
 * only the end of the load, after which the caller reads Failed, Error or Result. A Request keeps
 * its handle until Release.
 */
using Delivery.Operations;
using Delivery.Runtime;
using Engine.Tasks;
using Sorvane.Boot.Content;

namespace Sorvane.Data.Loader;

/// <summary>The app's content: assets come from the running delivery system by address.</summary>
internal sealed class DeliveryGameDataContent : GameDataContent
{
    public override ContentRequest Load(string address)
    {
        try
        {
            return new Request(ContentDelivery.Current.LoadAssetAsync<object>(address));
        }
        catch (InvalidOperationException e)
        {
            // No delivery system yet: the table fails like a missing one, with the reason attached.
            return new FailedRequest(e);
        }
    }

    // The content helpers' tracked loads go, then their wait; what nothing holds was unloaded on its last release.
    public override GameTask PurgeAsync() => AddressablesUtils.PurgeLoadedAssets(resource: true, delayms: 1000);

    private sealed class Request(OperationHandle<object> handle) : ContentRequest
    {
        private readonly OperationHandle<object> _handle = handle;

        public override bool IsValid => _handle.IsValid();

        /// <summary>
        /// An invalid handle counts as done, so a poller cannot spin on it; Failed is then false
        /// and Result null.
        /// </summary>
        public override bool IsDone => !_handle.IsValid() || _handle.IsDone;

        public override bool Failed => _handle.IsValid() && _handle.Status == OperationStatus.Failed;

        public override object? Result => _handle.IsValid() && _handle.Status == OperationStatus.Succeeded ? _handle.Result : null;

        public override Exception? Error => _handle.IsValid() ? _handle.OperationException : null;

        public override GameTask WaitAsync()
        {
            if (IsDone)
            {
                return GameTask.CompletedTask;
            }

            var source = new GameTaskCompletionSource();
            // The source completes whatever the status, so awaiting a failed load does not throw.
            _handle.Completed += _ => source.TrySetResult();
            return source.Task;
        }

        public override void Release()
        {
            // The check turns a release on an invalid handle into a no-op.
            if (_handle.IsValid())
            {
                _handle.Release();
            }
        }
    }

    private sealed class FailedRequest(Exception error) : ContentRequest
    {
        /// <summary>
        /// With no handle behind it, this flag alone drives IsValid; Failed and Error stay readable
        /// after Release.
        /// </summary>
        private bool _released;

        public override bool IsValid => !_released;

        public override bool IsDone => true;

        public override bool Failed => true;

        public override object? Result => null;

        public override Exception? Error => error;

        public override GameTask WaitAsync() => GameTask.CompletedTask;

        public override void Release() => _released = true;
    }
}
