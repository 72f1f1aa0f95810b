using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Touch;

/// <summary>The parameters of a 2D particle emitter, made by the scripts and handed to the emitter.</summary>
public sealed class Particle2DConfig
{
    /// <summary>How particles move.</summary>
    public enum EmitterType
    {
        /// <summary>Thrown out and pulled by gravity.</summary>
        GRAVITY = 0,
        /// <summary>Circling between two radii.</summary>
        RADIAL = 1,
    }

    /// <summary>The sprite each particle shows.</summary>
    public Sprite? sprite;
    /// <summary>The texture each particle shows when there is no sprite.</summary>
    public Texture? texture;
    /// <summary>How particles move.</summary>
    public EmitterType emitterType = EmitterType.GRAVITY;
    /// <summary>Most particles alive at once.</summary>
    public int maxParticles = 500;
    /// <summary>Spread of the emission point in x.</summary>
    public float emitterXVariance;
    /// <summary>Spread of the emission point in y.</summary>
    public float emitterYVariance;
    /// <summary>Seconds the emitter runs.</summary>
    public float defaultDuration = 1f;
    /// <summary>The emitter starts again when its duration is over.</summary>
    public bool isLooop = true;
    /// <summary>Seconds a particle lives.</summary>
    public float lifespan = 2f;
    /// <summary>Spread of the life span.</summary>
    public float lifespanVariance = 1.9f;
    /// <summary>Size at birth.</summary>
    public float startSize = 70f;
    /// <summary>Spread of the size at birth.</summary>
    public float startSizeVariance = 49.53f;
    /// <summary>Size at death.</summary>
    public float endSize = 10f;
    /// <summary>Spread of the size at death.</summary>
    public float endSizeVariance = 5f;
    /// <summary>Direction of emission, radians.</summary>
    public float emitAngle = -4.7123f;
    /// <summary>Spread of the direction, radians.</summary>
    public float emitAngleVariance = -0.0349f;
    /// <summary>Rotation at birth.</summary>
    public float startRotation;
    /// <summary>Spread of the rotation at birth.</summary>
    public float startRotationVariance;
    /// <summary>Particles turn toward an end rotation.</summary>
    public bool enableEndRotation = true;
    /// <summary>Rotation at death.</summary>
    public float endRotation;
    /// <summary>Spread of the rotation at death.</summary>
    public float endRotationVariance;
    /// <summary>Speed at birth.</summary>
    public float speed = 100f;
    /// <summary>Spread of the speed.</summary>
    public float speedVariance = 30f;
    /// <summary>Gravity in x.</summary>
    public float gravityX;
    /// <summary>Gravity in y.</summary>
    public float gravityY;
    /// <summary>Acceleration away from the emitter.</summary>
    public float radialAcceleration;
    /// <summary>Spread of the radial acceleration.</summary>
    public float radialAccelerationVariance;
    /// <summary>Acceleration across the radius.</summary>
    public float tangentialAcceleration;
    /// <summary>Spread of the tangential acceleration.</summary>
    public float tangentialAccelerationVariance;
    /// <summary>Outer radius of radial emitters.</summary>
    public float maxRadius = 100f;
    /// <summary>Spread of the outer radius.</summary>
    public float maxRadiusVariance;
    /// <summary>Inner radius of radial emitters.</summary>
    public float minRadius;
    /// <summary>Spread of the inner radius.</summary>
    public float minRadiusVariance;
    /// <summary>Degrees a radial particle turns per second.</summary>
    public float rotatePerSecond;
    /// <summary>Spread of the turning speed.</summary>
    public float rotatePerSecondVariance;
    /// <summary>Colour at birth.</summary>
    public Color startColor = new(1f, 0.3593508f, 0f, 0.61960787f);
    /// <summary>Spread of the colour at birth.</summary>
    public Color startColorVariance = new(0f, 0f, 0f, 0f);
    /// <summary>Colour at death.</summary>
    public Color endColor = new(1f, 0.3593508f, 0f, 1f);
    /// <summary>Spread of the colour at death.</summary>
    public Color endColorVariance = new(0f, 0f, 0f, 0f);
    /// <summary>Colour particles through <see cref="lifeColors"/> instead of start to end.</summary>
    public bool enableLifeColor;
    /// <summary>Colours over a particle's life, evenly spaced from birth to death.</summary>
    public Color[]? lifeColors;
}
