using System.Globalization;
using System.Text.Json;
using Brightward.Engine;
using Microsoft.Extensions.Configuration;

namespace Brightward.Desktop.Services;

/// <summary>
/// Builds the app's configuration: appsettings.json beside the executable, then BRIGHTWARD_ environment
/// variables (sections separated by "__"), then "--Section:Key=value" switches; a later source wins. A damaged
/// appsettings.json never stops the game: it is left out (the defaults hold for what it would have set) and a
/// plain message names the file and the place of the damage.
/// </summary>
public static class DesktopConfiguration
{
    public const string EnvironmentPrefix = "BRIGHTWARD_";
    public const string FileName = "appsettings.json";

    public static IConfiguration Load(string[] args) => Load(args, AppContext.BaseDirectory);

    /// <summary>As <see cref="Load(string[])"/>, with the folder that holds appsettings.json given; a damaged file is logged.</summary>
    public static IConfiguration Load(string[] args, string baseDirectory)
    {
        var config = Load(args, baseDirectory, out var problem);
        if (problem != null) Log.Error(problem);
        return config;
    }

    /// <param name="problem">
    /// A plain message when appsettings.json was damaged and left out, else null; the caller logs it (once its
    /// log is set up) and shows it.
    /// </param>
    public static IConfiguration Load(string[] args, string baseDirectory, out string? problem)
    {
        var file = Path.Combine(Path.GetFullPath(baseDirectory), FileName);
        problem = CheckFile(file);
        if (problem == null)
        {
            try
            {
                return Build(args, file);
            }
            catch (Exception e) when (e is FormatException or InvalidDataException or IOException or UnauthorizedAccessException)
            {
                // What the syntax check cannot see, such as a key given twice.
                problem = Damaged(file, "(" + (e.InnerException?.Message ?? e.Message) + ")");
            }
        }
        return Build(args, null);
    }

    static IConfiguration Build(string[] args, string? file)
    {
        var builder = new ConfigurationBuilder();
        if (file != null) builder.AddJsonFile(file, optional: true, reloadOnChange: false);
        return builder
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(SettingSwitches(args))
            .Build();
    }

    /// <summary>Null when the file is absent or a readable JSON object; else the message that says where it is damaged.</summary>
    static string? CheckFile(string file)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(file)) return null;
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "The settings file " + file + " could not be read (" + e.Message + "). The game starts with its default settings.";
        }
        try
        {
            // The same leniency as the configuration's own reader: comments and trailing commas are allowed.
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.ValueKind == JsonValueKind.Object ? null : Damaged(file, "at line 1: it does not hold a JSON object");
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1, position = (e.BytePositionInLine ?? 0) + 1;
            return Damaged(file, string.Create(CultureInfo.InvariantCulture, $"at line {line}, position {position}"));
        }
    }

    static string Damaged(string file, string where) =>
        "The settings file " + file + " is damaged " + where + ". The game starts with its default settings.";

    /// <summary>
    /// Only "--Key=value" switches are settings; anything else on the command line belongs to the host and would
    /// otherwise make the command-line provider throw or swallow the next argument.
    /// </summary>
    public static string[] SettingSwitches(IEnumerable<string> args) =>
        args.Where(a => a.StartsWith("--", StringComparison.Ordinal) && a.IndexOf('=') > 2).ToArray();
}
