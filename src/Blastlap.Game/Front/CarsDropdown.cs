using Blastlap.Game.Content;
using Blastlap.Platform.Engine;

namespace Blastlap.Game.Front;

/// <summary>Stores the chosen car model, which the race reads when the local player's car starts.</summary>
public sealed class CarsDropdown : Component
{
    public void OnCarChanged(int car)
    {
        World.Prefs.SetInt(StoredKeys.currentCar, car);
        World.Prefs.Flush();
    }
}
