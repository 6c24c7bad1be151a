using System.Buffers.Binary;
using System.Text;

namespace Vorn.BundleTool.Tests;

/// <summary>A fresh temporary folder for content, packages and archives, and a way to run the tool in it; Dispose deletes it.</summary>
internal sealed class Workspace : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("vorn-bundletool-").FullName;

    public string this[string relative] => Path.Combine(Root, relative);

    public void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public void Write(string relative, byte[] bytes)
    {
        string path = this[relative];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Runs the tool in-process; the exit code and what it wrote to each stream.</summary>
    public static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = BundleToolMain.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>The start of a PNG file: its signature and a header chunk giving the size (all the tool reads).</summary>
    public static byte[] Png(int width, int height)
    {
        byte[] png = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(8), 13);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        png[24] = 8;
        png[25] = 6;
        return png;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
