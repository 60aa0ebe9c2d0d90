using System.IO.Compression;
using System.Text;

namespace Tablora.Tests.App;

/// <summary>Helpers for the options tests: open the screens, click controls through the pointer, drop
/// files, carry a data folder over a restart, and make small PNG files by hand.</summary>
internal static class OptionsFixture
{
    public static global::Tablora.Tablora Controller(TestHost host) => host.Controller;

    public static SceneObject? Top => global::Tablora.Tablora.CurrentState;

    public static OptionsManager OpenOptions(TestHost host)
    {
        host.Controller.ShowOptions();
        host.Step();
        return Top!.GetComponent<OptionsManager>()!;
    }

    public static SceneObject Find(SceneObject root, string path) =>
        root.FindChild(path) ?? throw new InvalidOperationException("no " + path + " below " + root.Name);

    private static float CanvasScale(TestHost host) =>
        host.Controller.gameObject.FindChild("Canvas")!.GetComponent<UICanvas>()!.Scale;

    /// <summary>The screen point at the centre of a user-interface object.</summary>
    public static Vector2 CentreOf(TestHost host, SceneObject o)
    {
        var c = UISystem.RectOf(o).Center;
        var s = CanvasScale(host);
        return new Vector2(c.x * s, c.y * s);
    }

    /// <summary>Moves the pointer onto the object, presses and releases there.</summary>
    public static void Click(TestHost host, SceneObject o)
    {
        host.Step();
        var input = host.Scene.Input;
        input.PointerPosition = CentreOf(host, o);
        host.Step();
        input.PrimaryDown = input.PrimaryHeld = true;
        host.Step();
        input.PrimaryHeld = false;
        input.PrimaryUp = true;
        host.Step();
    }

    /// <summary>Drops a file onto the window with the pointer over <paramref name="over"/> (or off every control).</summary>
    public static void Drop(TestHost host, string path, SceneObject? over = null)
    {
        host.Step();
        var input = host.Scene.Input;
        input.PointerPosition = over != null ? CentreOf(host, over) : new Vector2(2, 2);
        input.DroppedFiles.Add(path);
        host.Step();
    }

    /// <summary>A copy of the host's data folder (the host deletes its own when disposed), for a restart.</summary>
    public static string CopyData(TestHost host)
    {
        var target = Path.Combine(Path.GetTempPath(), "kavelry-tests", Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(host.DataDir, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(host.DataDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        Directory.CreateDirectory(target);
        return target;
    }

    /// <summary>A fresh data folder holding one file.</summary>
    public static string DataWith(string relative, byte[] content)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kavelry-tests", Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return dir;
    }

    /// <summary>An options file in the record format: four bools and three strings.</summary>
    public static byte[] OptionsBytes(bool traditional, bool challenge, bool timed, bool duplicate, string audio, string deck, string background)
    {
        using var m = new MemoryStream();
        using (var w = new BinaryWriter(m, Encoding.UTF8, true))
        {
            w.Write(traditional);
            w.Write(challenge);
            w.Write(timed);
            w.Write(duplicate);
            w.Write(audio);
            w.Write(deck);
            w.Write(background);
        }
        return m.ToArray();
    }

    /// <summary>A PNG of RGBA pixels (rows top first), written by hand: signature, IHDR, one zlib IDAT, IEND.</summary>
    public static byte[] Png(int width, int height, Func<int, int, (byte r, byte g, byte b, byte a)> pixel, int? claimedWidth = null)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.Write(new[] { r, g, b, a });
            }
        }
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, true)) z.Write(raw.ToArray());

        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        WriteBigEndian(header, 0, claimedWidth ?? width);
        WriteBigEndian(header, 4, height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBigEndian(len, 0, data.Length);
        s.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        WriteBigEndian(crc, 0, (int)Crc32(typed));
        s.Write(crc);
    }

    private static void WriteBigEndian(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var d in data)
        {
            crc ^= d;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
