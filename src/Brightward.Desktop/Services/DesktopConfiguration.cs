using Microsoft.Extensions.Configuration;

namespace Brightward.Desktop.Services;

/// <summary>
/// Builds the app's configuration: appsettings.json beside the executable, then BRIGHTWARD_ environment
/// variables (sections separated by "__"), then "--Section:Key=value" switches; a later source wins.
/// </summary>
public static class DesktopConfiguration
{
    public const string EnvironmentPrefix = "BRIGHTWARD_";
    public const string FileName = "appsettings.json";

    public static IConfiguration Load(string[] args) => Load(args, AppContext.BaseDirectory);

    /// <summary>As <see cref="Load(string[])"/>, with the folder that holds appsettings.json given.</summary>
    public static IConfiguration Load(string[] args, string baseDirectory) =>
        new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(Path.GetFullPath(baseDirectory), FileName), optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(SettingSwitches(args))
            .Build();

    /// <summary>
    /// Only "--Key=value" switches are settings; anything else on the command line belongs to the host and would
    /// otherwise make the command-line provider throw or swallow the next argument.
    /// </summary>
    public static string[] SettingSwitches(IEnumerable<string> args) =>
        args.Where(a => a.StartsWith("--", StringComparison.Ordinal) && a.IndexOf('=') > 2).ToArray();
}
