/*
 * Checks both stored forms of a skeleton: the packed binary must give back what its JSON source
 * held, and damaged input in either form must raise a SkeletonDataException that says what is
 * wrong. The damaged cases start from the valid arm rig and spoil one thing each, by cutting or
 * overwriting bytes or by replacing text.
 */
using System.Text;

namespace Engine.Skeletal.Tests;

public sealed class SerializationTest
{
    [Fact]
    public void The_packed_form_reads_back_the_same_skeleton_as_its_source()
    {
        var source = Rigs.HopperData();
        var packed = SkeletonBinary.Write(source);
        var read = SkeletonBinary.Read(packed, "Hopper.skel.bytes");

        // Writing the result again and comparing bytes covers everything the writer stores, beyond
        // the fields compared below.
        Assert.Equal(packed, SkeletonBinary.Write(read));
        Assert.Equal(source.Bones.Select(b => (b.Name, b.Parent?.Name, b.X, b.Y, b.Rotation)), read.Bones.Select(b => (b.Name, b.Parent?.Name, b.X, b.Y, b.Rotation)));
        Assert.Equal(["idle", "wave", "jump"], read.Animations.Select(a => a.Name));
        Assert.Equal(0.6f, read.FindAnimation("jump")!.Duration, 5);
        Assert.Equal("arm", read.FindSlot("armL")!.AttachmentName);
    }

    [Theory]
    [InlineData("cut short", 40, "cut short")]
    [InlineData("not a skeleton", 0, "SKEL")]
    [InlineData("a count beyond the file", 28, "damaged")]
    public void A_damaged_packed_skeleton_is_an_error_that_says_so(string row, int damageAt, string expected)
    {
        var packed = SkeletonBinary.Write(Rigs.ArmData());
        // The number means a length to keep in the first row, nothing in the second, and the
        // offset to overwrite in the third.
        byte[] damaged = row switch
        {
            "cut short" => packed[..damageAt],
            "not a skeleton" => [.. "PNG!"u8, .. packed[4..]],
            _ => Overwrite(packed, damageAt),
        };

        var error = Assert.Throws<SkeletonDataException>(() => SkeletonBinary.Read(damaged, "arm.skel.bytes"));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.Contains("arm.skel.bytes", error.Message, StringComparison.Ordinal);
    }

    private static byte[] Overwrite(byte[] packed, int at)
    {
        // The region count follows the header: "SKEL", format, "Arm", "arm.png", width, height.
        var copy = packed.ToArray();
        // The offset of 28 fits the arm rig only, as a longer name would move the count. A million
        // regions cannot fit in so small a file.
        BitConverter.TryWriteBytes(copy.AsSpan(at), 1_000_000);
        return copy;
    }

    [Theory]
    [InlineData("\"parent\": \"root\", \"x\": 10}", "\"parent\": \"nowhere\", \"x\": 10}", "parent 'nowhere'")]
    [InlineData("\"dot\": [0, 0, 4, 4]", "\"dot\": [14, 0, 4, 4]", "does not lie inside")]
    [InlineData("\"attachment\": \"dot\"", "\"attachment\": \"ring\"", "shows 'ring'")]
    [InlineData("{\"time\": 1, \"angle\": 90}]}", "{\"time\": -1, \"angle\": 90}]}", "comes before")]
    [InlineData("\"rotate\": [{\"time\": 0, \"angle\": 0}, {\"time\": 1", "\"spin\": [{\"time\": 0, \"angle\": 0}, {\"time\": 1", "keys 'spin'")]
    public void A_broken_source_is_an_error_naming_what_is_wrong(string find, string replace, string expected)
    {
        // Replace does nothing when the text is missing, so this catches a rig edited without its
        // rows. The moved region, for one, spans 14 to 18 in an atlas 16 wide.
        Assert.Contains(find, Rigs.Arm, StringComparison.Ordinal);
        var broken = Rigs.Arm.Replace(find, replace, StringComparison.Ordinal);
        var error = Assert.Throws<SkeletonDataException>(() => SkeletonJson.Read(Encoding.UTF8.GetBytes(broken), "arm.skeleton.json"));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
