namespace Brightward.UserPool.Model;

/// <summary>A user attribute as name and value. Member names are the service's.</summary>
public sealed class AttributeType
{
    public string Name { get; set; } = "";

    public string? Value { get; set; }

    public AttributeType()
    {
    }

    public AttributeType(string name, string? value)
    {
        Name = name;
        Value = value;
    }
}
