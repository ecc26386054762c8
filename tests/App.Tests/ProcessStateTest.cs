/*
 * Checks the process-wide registry behind ProcessState.Registered, whose entries each name the
 * assembly they belong to. Both tests first load assemblies and run their module constructors,
 * since loading alone does not run them, and only then read the registry. One test finds the app's
 * modules by following assembly references and looks for any that neither registered nor has an
 * entry in the table of reasons; the other compares the order of the registered assemblies with a
 * fixed list.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;

namespace App.Tests;

/// <summary>
/// Every layer of the app that keeps process-wide state registers its resets, so a later area cannot forget its own:
/// a new module of ours must either register or say here why it has nothing to forget.
/// </summary>
public sealed class ProcessStateTest
{
    // Modules with nothing of their own to forget between runs, each with the reason.
    private static readonly Dictionary<string, string> s_nothingToForget = new()
    {
        ["Sorvane"] = "the executable: its options and host live in Main's locals",
        ["Engine"] = "the engine forgets its own state inline in Player.Shutdown, after every registered reset",
        ["Engine.Desktop"] = "one window host per process, disposed by its owner",
        ["Engine.Graphics"] = "GPU objects belong to a device, which its host disposes",
        ["Engine.Text"] = "font faces and shaping caches are the same for every run",
        ["Backend"] = "servers are instances, disposed by whoever started them",
        ["Sorvane.Login"] = "the first screens are panels of the run, forgotten with the UI manager; the module keeps nothing of its own",
        ["Fjord.Social"] = "its picture files' helper keeps nothing between calls",
        ["Engine.Skeletal"] = "packed skeletons are cached weakly per content asset, so nothing outlives the asset it came from",
        ["Fjord.DataContext"] = "plain data types, no state",
    };

    [Fact]
    public void Every_module_of_the_app_registers_its_resets_or_says_why_it_has_none()
    {
        // Ours: the engine and every module that stands on it, directly or through another of ours.
        var folder = AppContext.BaseDirectory;
        var candidates = new List<Assembly>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.dll"))
        {
            // A native library also ends in .dll but has no assembly name to read, so it raises
            // BadImageFormatException and is passed over.
            try
            {
                candidates.Add(Assembly.Load(AssemblyName.GetAssemblyName(file)));
            }
            catch (BadImageFormatException)
            {
            }
        }

        var oursNames = new HashSet<string> { typeof(Player).Assembly.GetName().Name! };
        // Repeats until a pass adds nothing, because files come in no useful order. If B
        // references only A, A references the engine and B is seen first, pass one adds A, pass
        // two adds B and pass three ends the loop.
        for (var grew = true; grew;)
        {
            grew = false;
            foreach (var assembly in candidates)
            {
                var name = assembly.GetName().Name!;
                if (!oursNames.Contains(name) && !name.EndsWith(".Tests", StringComparison.Ordinal)
                    && assembly.GetReferencedAssemblies().Any(r => oursNames.Contains(r.Name!)))
                {
                    grew = oursNames.Add(name);
                }
            }
        }

        var ours = candidates.Where(a => oursNames.Contains(a.GetName().Name!)).ToList();
        // Without a module known to belong here, a search that found too little would leave
        // nothing to check and the test would pass.
        Assert.Contains(ours, a => a.GetName().Name == "Toolkit");
        foreach (var assembly in ours)
        {
            RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        }

        var registering = ProcessState.Registered.Select(r => r.Assembly.GetName().Name!).ToHashSet();
        var silent = ours.Select(a => a.GetName().Name!)
            .Where(n => !registering.Contains(n) && !s_nothingToForget.ContainsKey(n))
            .ToArray();
        Assert.True(silent.Length == 0,
            $"These modules neither register resets with {nameof(ProcessState)} nor say why they need none: {string.Join(", ", silent)}");
    }

    [Fact]
    public void Resets_run_from_the_top_of_the_stack_down()
    {
        foreach (var name in new[] { "Toolkit", "Sorvane.Core", "Assembly-Sorvane", "Sorvane.Data", "Delivery", "Tweening", "Engine.Tasks" })
        {
            var assembly = Assembly.Load(new AssemblyName(name));
            RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        }

        // Distinct leaves one entry per assembly, at its first place in the registry.
        var order = ProcessState.Registered.Select(r => r.Assembly.GetName().Name!).Distinct().ToList();
        string[] expected = ["Sorvane.Data", "Assembly-Sorvane", "Sorvane.Core", "Toolkit", "Tweening", "Delivery", "Engine.Tasks"];
        // Other registered modules are filtered out, so they may stand anywhere between these
        // seven; a missing one fails the comparison just as a misplaced one does.
        Assert.Equal(expected, order.Where(expected.Contains));
    }
}
