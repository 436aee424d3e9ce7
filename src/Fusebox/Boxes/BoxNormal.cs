namespace Fusebox;

/// <summary>The plain coloured box: the base behaviour, nothing added.</summary>
public sealed class BoxNormal : Box
{
}
