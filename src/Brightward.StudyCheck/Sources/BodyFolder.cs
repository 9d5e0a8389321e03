using System.Text;

namespace Brightward.StudyCheck.Sources;

/// <summary>
/// A folder of received bodies, one document per file (any name ending in ".json"), read in name order. No token
/// is known, so each document counts under the user id it names.
/// </summary>
public static class BodyFolder
{
    public static IReadOnlyList<StudyDocument> ReadDocuments(string folder)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"no folder {folder}");
        var strict = new UTF8Encoding(false, throwOnInvalidBytes: true);
        var result = new List<StudyDocument>();
        foreach (var path in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            string text;
            try { text = strict.GetString(File.ReadAllBytes(path)); }
            catch (DecoderFallbackException)
            {
                result.Add(new StudyDocument { Raw = "", Order = result.Count, Source = "file " + name, Error = "not UTF-8" });
                continue;
            }
            result.Add(StudyDocument.Parse(text, result.Count, "file " + name));
        }
        return result;
    }
}
