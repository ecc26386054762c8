using System.Text;

namespace Engine.Skeletal.Tests;

/// <summary>Small skeletons for the tests, in the readable source form.</summary>
internal static class Rigs
{
    /// <summary>
    /// root at the origin; "arm" 10 units along x from it; "hand" 20 units along the arm. Animations: "turn" (the arm
    /// from 0 to 90 degrees and the hand 0 to 10 units up its arm over 1 s, linear), "stretch" (the root scaled 2 x 1),
    /// "hold" (the arm at 0 and 90 degrees, stepped), "a" and "b" (the arm held at 0 and at 90 for 1 s).
    /// </summary>
    public const string Arm = """
        {"name": "Arm", "atlas": {"image": "arm.png", "width": 16, "height": 16, "regions": {"dot": [0, 0, 4, 4]}},
         "bones": [{"name": "root"}, {"name": "arm", "parent": "root", "x": 10}, {"name": "hand", "parent": "arm", "x": 20}],
         "slots": [{"name": "hand", "bone": "hand", "attachment": "dot"}],
         "attachments": {"hand": {"dot": {"width": 4, "height": 2, "x": 1}}},
         "animations": {
           "turn": {"bones": {"arm": {"rotate": [{"time": 0, "angle": 0}, {"time": 1, "angle": 90}]},
                              "hand": {"translate": [{"time": 0, "x": 0, "y": 0}, {"time": 1, "x": 0, "y": 10}]}}},
           "stretch": {"bones": {"root": {"scale": [{"time": 0, "x": 2, "y": 1}]}}},
           "hold": {"bones": {"arm": {"rotate": [{"time": 0, "angle": 0, "curve": "stepped"}, {"time": 1, "angle": 90}]}}},
           "a": {"bones": {"arm": {"rotate": [{"time": 0, "angle": 0}, {"time": 1, "angle": 0}]}}},
           "b": {"bones": {"arm": {"rotate": [{"time": 0, "angle": 90}, {"time": 1, "angle": 90}]}}}
         }}
        """;

    public static SkeletonData ArmData() => SkeletonJson.Read(Encoding.UTF8.GetBytes(Arm), "arm.skeleton.json");

    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Sorvane.slnx")))
            {
                dir = dir.Parent;
            }

            return dir?.FullName ?? throw new DirectoryNotFoundException("The repository root (with Sorvane.slnx) is not above the test output.");
        }
    }

    public static string HopperFolder => Path.Combine(RepoRoot, "content", "skeletons", "Hopper");

    public static SkeletonData HopperData() =>
        SkeletonJson.Read(File.ReadAllBytes(Path.Combine(HopperFolder, "Hopper.skeleton.json")), "Hopper.skeleton.json");
}
