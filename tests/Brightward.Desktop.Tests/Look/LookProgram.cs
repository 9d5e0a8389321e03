namespace Brightward.Desktop.Tests.Look;

/// <summary>
/// The entry point of this assembly, for the look gallery and the gap readings (the test runner has its own):
/// <c>dotnet Brightward.Desktop.Tests.dll look session|ricochet|contrast OUT_FOLDER</c>, under an X server.
/// Each run is one game in one process.
/// </summary>
public static class LookProgram
{
    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] != "look")
        {
            Console.Error.WriteLine("usage: look session|ricochet|contrast OUT_FOLDER");
            return 2;
        }
        var outFolder = Path.GetFullPath(args[2]);
        var data = Directory.CreateTempSubdirectory("bw-look-").FullName;
        try
        {
            switch (args[1])
            {
                case "session": GalleryScript.RunSession(outFolder, data); break;
                case "ricochet": GalleryScript.RunRicochet(outFolder, data); break;
                case "contrast": ContrastScript.Run(outFolder, data); break;
                default: Console.Error.WriteLine("unknown run: " + args[1]); return 2;
            }
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("look: " + e);
            return 1;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
