using Engine.Logging;

namespace Sorvane.Boot.Shell;

// The call seam between the resident code and the game's modules, which cannot be linked against each other.
public sealed partial class GameShell
{
    // Keyed by the delegate type itself: equal exactly for identical shapes, generic result arguments included.
    private readonly Dictionary<Type, Dictionary<string, Delegate>> delegateTypeDic = [];

    public void RegistProxy(string name, Action proxy) => Regist(name, proxy);

    public void RegistProxy<T>(string name, Func<T> proxy) => Regist(name, proxy);

    public void RegistProxyInput1<T, TInput>(string name, Func<TInput, T> proxy) => Regist(name, proxy);

    public void RegistProxy<T1, T2>(string name, Func<Tuple<T1, T2>> proxy) => Regist(name, proxy);

    public void RegistProxyInput1<T1, T2, TInput>(string name, Func<TInput, Tuple<T1, T2>> proxy) => Regist(name, proxy);

    public void UnRegistProxy(string name)
    {
        if (delegateTypeDic.TryGetValue(typeof(Action), out var inner))
        {
            inner.Remove(name);
        }
    }

    public T? GetProxy<T>(string name)
        where T : Delegate => Find(typeof(T), name) as T;

    public void CallProxy(string name) => (Find(typeof(Action), name) as Action)?.Invoke();

    public T? CallProxy<T>(string name) =>
        Find(typeof(Func<T>), name) is Func<T> proxy ? proxy() : default;

    public T? CallProxyInput1<T, Input1>(string name, Input1 param) =>
        Find(typeof(Func<Input1, T>), name) is Func<Input1, T> proxy ? proxy(param) : default;

    public (T1? Item1, T2? Item2) CallProxy<T1, T2>(string name)
    {
        if (Find(typeof(Func<Tuple<T1, T2>>), name) is not Func<Tuple<T1, T2>> proxy)
        {
            return (default, default);
        }

        var pair = proxy();
        return (pair.Item1, pair.Item2);
    }

    public (T1? Item1, T2? Item2) CallProxyInput1<T1, T2, TInput>(string name, TInput param)
    {
        if (Find(typeof(Func<TInput, Tuple<T1, T2>>), name) is not Func<TInput, Tuple<T1, T2>> proxy)
        {
            return (default, default);
        }

        var pair = proxy(param);
        return (pair.Item1, pair.Item2);
    }

    private void Regist<TDelegate>(string name, TDelegate proxy)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(proxy);
        var key = typeof(TDelegate);
        if (!delegateTypeDic.TryGetValue(key, out var inner))
        {
            inner = new Dictionary<string, Delegate>(StringComparer.Ordinal);
            delegateTypeDic.Add(key, inner);
        }

        inner[name] = proxy;
    }

    private Delegate? Find(Type shape, string name)
    {
        if (delegateTypeDic.TryGetValue(shape, out var inner) && inner.TryGetValue(name, out var proxy))
        {
            return proxy;
        }

        Log.Error("Not exist proxy name: " + name);
        return null;
    }

    private void ClearProxies() => delegateTypeDic.Clear();
}
