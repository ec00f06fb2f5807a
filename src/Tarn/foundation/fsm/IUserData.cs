namespace Tarn.Core;

/// <summary>Marker of the data handed to a state when it is entered.</summary>
public interface IUserData
{
}
