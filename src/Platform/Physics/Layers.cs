namespace Platform.Physics;

/// <summary>The collision layers the scene is authored with, by name. A scene object carries one layer
/// (0–31); the collision matrix pairs layers, and a ray cast or overlap takes a mask in which bit n selects
/// layer n (<see cref="Mask"/>). The engine gives no layer a meaning: these are the game's, kept here so
/// that the game and the engine's own tests read the same names.</summary>
public static class Layers
{
    /// <summary>The layer a new scene object starts on.</summary>
    public const int Default = 0;

    /// <summary>Obstacles that slow a car on contact (barrels, bars, boxes until knocked loose): the default layer.</summary>
    public const int Obstacle = Default;

    /// <summary>Car bodies, the player's and the opponents'.</summary>
    public const int Car = 8;

    /// <summary>The drivable road-surface collider of every piece, a direct child of the piece root.</summary>
    public const int Road = 9;

    /// <summary>Landing surfaces: flying cars that meet one set up their landing; they block the camera.</summary>
    public const int Landing = 10;

    /// <summary>Boxes once a car has knocked them loose.</summary>
    public const int LooseBox = 11;

    /// <summary>Boost pad triggers.</summary>
    public const int Boost = 12;

    /// <summary>The shell and the driver's parts, flying or not: they meet roads, obstacles and each other, never cars.</summary>
    public const int Debris = 13;

    /// <summary>Breakable rods: their wake-up triggers and rod pieces.</summary>
    public const int Rod = 14;

    /// <summary>Rocket pickup triggers.</summary>
    public const int Rocket = 15;

    /// <summary>Shield pickup triggers.</summary>
    public const int Shield = 16;

    /// <summary>Homing missiles: triggers on their own layer, so no car's probe, pickup or contact rule sees them.</summary>
    public const int Missile = 17;

    /// <summary>Layer masks for ray casts and overlaps, bit n for layer n, combined as the queries need them.</summary>
    public static class Mask
    {
        public const int Car = 1 << Layers.Car;
        public const int Road = 1 << Layers.Road;
        public const int Landing = 1 << Layers.Landing;
        public const int LooseBox = 1 << Layers.LooseBox;
        public const int Boost = 1 << Layers.Boost;

        /// <summary>Road surfaces and landings, what a car can stand on (1536).</summary>
        public const int RoadOrLanding = Road | Landing;

        /// <summary>Cars, road surfaces and landings: what blocks the camera's sight of the car (1792).</summary>
        public const int CarRoadOrLanding = Car | Road | Landing;
    }
}
