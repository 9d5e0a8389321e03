using Brightward.DevServices.Storage;
using Microsoft.Data.Sqlite;

namespace Brightward.DevServices.Tests.Storage;

/// <summary>
/// The full page check of a SQLite file runs only when the file is not as the service left it at a clean stop, so a
/// large healthy database starts at once and a crashed or altered one is still read through before use.
/// </summary>
public sealed class StartCheckTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("bw-startcheck-").FullName;

    private string File => Path.Combine(folder, "study.db");

    [Fact]
    public void A_file_closed_cleanly_starts_without_the_page_check()
    {
        Open().ReleaseConnections();

        var again = Open();

        Assert.False(again.PagesChecked);
    }

    [Theory]
    [InlineData("written by another program")]
    [InlineData("left open by a crash")]
    [InlineData("never closed by this service")]
    public void A_file_changed_since_the_clean_stop_is_checked_again(string how)
    {
        var first = Open();
        first.Execute("CREATE TABLE t (x TEXT)");
        first.ReleaseConnections();
        switch (how)
        {
            case "written by another program":
                using (var other = new SqliteConnection($"Data Source={File};Pooling=False"))
                {
                    other.Open();
                    using var command = other.CreateCommand();
                    command.CommandText = "INSERT INTO t VALUES ('x')";
                    command.ExecuteNonQuery();
                }
                break;
            case "left open by a crash":
                // The next start finds a write-ahead log the last run never folded back.
                var open = Open();
                open.Execute("INSERT INTO t VALUES ('y')");
                SqliteConnection.ClearAllPools();
                break;
            case "never closed by this service":
                System.IO.File.Delete(File + ".checked");
                break;
        }

        Assert.True(Open().PagesChecked);
    }

    private SqliteDatabase Open()
    {
        var db = new SqliteDatabase(File);
        db.Initialise();
        return db;
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
