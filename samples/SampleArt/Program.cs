using Tessel.Content;

namespace Tessel.Sample;

/// <summary>
/// Writes the sample's generated pictures and sounds into a content directory: all of them, or with --refresh only
/// those missing or drawn by older code. Its project's build runs it with --refresh on content/.
/// </summary>
internal static class Program
{
    static int Main(string[] args)
    {
        bool refresh = args.Length > 0 && args[0] == "--refresh";
        var rest = refresh ? args[1..] : args;
        if (rest.Length != 1)
        {
            Console.Error.WriteLine("usage: Tessel.SampleArt [--refresh] CONTENT_DIR");
            return 2;
        }
        try
        {
            var drawnBy = File.GetLastWriteTimeUtc(CodeFile());
            var written = refresh ? SampleArt.Refresh(rest[0], drawnBy) : SampleArt.Write(rest[0]);
            foreach (var f in written) Console.WriteLine("wrote " + f);
            return 0;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("sample art: error: " + e.Message);
            return 1;
        }
    }

    // The file holding the drawing code: this assembly beside the program, or the program itself when it is one file.
    static string CodeFile()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, typeof(Program).Assembly.GetName().Name + ".dll");
        return File.Exists(dll) ? dll : Environment.ProcessPath ?? dll;
    }
}
