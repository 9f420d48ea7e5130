/// <summary>Where a car is: riding a tube, a flat road, in the air, or on the finish (final).</summary>
public enum CarState
{
    onCylindricalRoad = 0,
    onFlatRoad = 1,
    flying = 2,
    finished = 3,
}
