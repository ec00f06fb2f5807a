namespace Prism.UIFramework;

/// <summary>Marker of every property object passed to a screen's show.</summary>
public interface IScreenProperties
{
}
