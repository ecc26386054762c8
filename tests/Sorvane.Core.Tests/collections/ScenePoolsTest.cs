using Engine.Core;
using Engine.Hosting;
using Sorvane.Core.Collections;
using Sorvane.Core.Collections.Pooling;

namespace Sorvane.Core.Tests.Collections;

public sealed class ScenePoolsTest : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];

    public void Dispose() => _host.Dispose();

    [Fact]
    public void GameObjectPool_spawns_inactive_clones_and_pulls_the_last_pushed_first()
    {
        var template = new GameObject("coin");
        var pool = new GameObjectPool(template, go => _log.Add("pull " + go.InstanceId), go => _log.Add("push"), 3);
        Assert.Equal(3, pool.pooledCount);
        var clones = GameObject.FindObjectsOfType<Transform>(includeInactive: true).Select(t => t.GameObject).Where(g => g != template && !g.ActiveSelf).ToList();
        Assert.Equal(3, clones.Count);

        var last = clones.OrderBy(c => c.InstanceId).Last();
        var pulled = pool.Pull();
        Assert.Same(last, pulled);
        Assert.True(pulled.ActiveSelf);
        Assert.Equal("pull " + last.InstanceId, _log[^1]);

        pool.Push(pulled);
        Assert.False(pulled.ActiveSelf);
        Assert.Same(pulled, pool.Pull());
    }

    [Fact]
    public void Pulling_without_activation_keeps_pooled_objects_inactive_but_fresh_clones_copy_the_template()
    {
        var template = new GameObject("tree");
        var pool = new GameObjectPool(template, 1) { activatedOnPull = false };
        Assert.False(pool.Pull().ActiveSelf);
        Assert.True(pool.Pull().ActiveSelf);
        Assert.Equal(0, pool.pooledCount);
        Assert.True(pool.Pull().ActiveSelf);
        Assert.Equal(0, pool.pooledCount);
    }

    [Fact]
    public void Pushing_an_inactive_object_does_not_run_its_disable_callback_again()
    {
        var template = new GameObject("tracked");
        template.AddComponent<DisableCounter>();
        var pool = new GameObjectPool(template, 0);
        var go = pool.Pull();
        go.SetActive(false);
        var counter = go.GetComponent<DisableCounter>()!;
        Assert.Equal(1, counter.Disables);
        pool.Push(go);
        Assert.Equal(1, counter.Disables);
    }

    [Fact]
    public void CleanUp_destroys_waiting_objects_only()
    {
        var template = new GameObject("rock");
        var pool = new GameObjectPool(template, 2);
        var outside = pool.Pull();
        var waiting = pool.Pull();
        pool.Push(waiting);
        pool.CleanUp();
        _host.Step();
        Assert.Equal(0, pool.pooledCount);
        Assert.False(EngineObject.IsAlive(waiting));
        Assert.True(EngineObject.IsAlive(outside));
    }

    [Fact]
    public void Auto_pooled_objects_return_when_deactivated_and_are_stacked_once()
    {
        var template = new GameObject("bullet");
        template.AddComponent<AutoPooledGameObject>();
        var pushes = 0;
        var pool = new MonoBehaviourPool<AutoPooledGameObject>(template, null, _ => pushes++, 0);

        var bullet = pool.Pull();
        Assert.True(bullet.GameObject.ActiveSelf);
        bullet.GameObject.SetActive(false);
        Assert.Equal(1, pool.pooledCount);
        Assert.Equal(1, pushes);

        var again = pool.Pull();
        Assert.Same(bullet, again);
        again.ReturnToPool();
        Assert.Equal(1, pool.pooledCount);
        Assert.Equal(2, pushes);
        Assert.False(again.GameObject.ActiveSelf);

        pool.Clear();
        Assert.Equal(0, pool.pooledCount);
        Assert.True(EngineObject.IsAlive(again));
    }

    [Fact]
    public void PoolObject_name_is_set_by_Init_only()
    {
        var po = new GameObject("x").AddComponent<PoolObject>();
        Assert.Equal(string.Empty, po.Name);
        po.Init("Enemy/Slime");
        Assert.Equal("Enemy/Slime", po.Name);
    }

    [Fact]
    public void StringKeyColle_builds_an_ordinal_set_when_read()
    {
        Engine.Core.TypeResolver.Register(typeof(StringKeyColle).Assembly);
        var asset = Engine.Assets.DataAssetSerializer.Read<StringKeyColle>(
            """{"type":"Sorvane.Core.Collections.StringKeyColle","name":"keys","data":{"keyCollection":["Gold","gold","Gold"]}}"""u8);
        Assert.Equal(2, asset.Count);
        Assert.True(asset.Contians("gold"));
        Assert.False(asset.Contians("GOLD"));

        asset.keyCollection = ["Silver"];
        Assert.False(asset.Contians("Silver"));
        asset.Initialize();
        Assert.True(asset.Contians("Silver"));
    }

    public sealed class DisableCounter : MonoBehaviour
    {
        public int Disables { get; private set; }

        protected override void OnDisable() => Disables++;
    }
}
