using Brightward.Engine;

namespace Brightward.Game.Sessions;

/// <summary>Decides who is a debug user: an e-mail address containing an entry of the whitelist.</summary>
public sealed class DebugManager : Component
{
    const string WhitelistSetting = "Debug:Whitelist:";
    const int MaxWhitelistEntries = 100;

    public static DebugManager? Instance
    {
        get => GameProcess.Current.instances.debug;
        private set => GameProcess.Current.instances.debug = value;
    }

    /// <summary>Substrings of debug users' e-mail addresses (ordinal, case-sensitive); from the settings when empty.</summary>
    public string[] whitelist = [];

    protected override void OnCreated()
    {
        Instance = this;
        if (whitelist.Length == 0) whitelist = WhitelistFromSettings();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public bool IsDebugUser()
    {
        string email = SaveData.GetEmail();
        // An empty entry would be contained in every address and make everyone a debug user.
        return whitelist.Any(entry => !string.IsNullOrEmpty(entry) && email.Contains(entry, StringComparison.Ordinal));
    }

    static string[] WhitelistFromSettings()
    {
        var entries = new List<string>();
        for (int i = 0; i < MaxWhitelistEntries; i++)
        {
            var entry = Platform.setting(WhitelistSetting + i);
            if (entry == null) break;
            entries.Add(entry);
        }
        return [.. entries];
    }
}
