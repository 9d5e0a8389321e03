namespace Brightward.Engine;

/// <summary>Anything that can be destroyed and asked afterwards whether it was.</summary>
public interface IDestroyable
{
    bool IsDestroyed { get; }
}
