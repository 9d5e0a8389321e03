namespace Brightward.Engine; public static class EngineInfo { public const string Name = "Brightward.Engine"; }
