namespace Brightward.Game; internal static class AssemblyMarker { }
