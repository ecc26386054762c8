namespace Delivery.Runtime;

/// <summary>The app's delivery system, for code that reaches content from anywhere (main thread).</summary>
public static class ContentDelivery
{
    private static DeliverySystem? s_current;

    /// <summary>The running delivery system; throws when none was started.</summary>
    public static DeliverySystem Current =>
        s_current is { IsDisposed: false } current
            ? current
            : throw new InvalidOperationException("No delivery system is running; call ContentDelivery.Start first.");

    public static bool IsStarted => s_current is { IsDisposed: false };

    /// <summary>Starts the app's delivery system, replacing (and disposing) an earlier one.</summary>
    public static DeliverySystem Start(DeliverySettings settings)
    {
        s_current?.Dispose();
        s_current = new DeliverySystem(settings);
        return s_current;
    }

    public static void Stop()
    {
        s_current?.Dispose();
        s_current = null;
    }
}
