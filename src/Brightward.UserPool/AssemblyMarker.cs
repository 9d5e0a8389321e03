namespace Brightward.UserPool; internal static class AssemblyMarker { }
