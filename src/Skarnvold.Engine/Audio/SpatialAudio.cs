namespace Skarnvold.Engine;

public enum AudioRolloffMode
{
    /// <summary>Gain min/d past the minimum distance (inverse distance), flat beyond the maximum.</summary>
    Logarithmic,
    /// <summary>Gain falls linearly from 1 at the minimum distance to 0 at the maximum.</summary>
    Linear,
}

/// <summary>Distance attenuation and stereo pan of a source relative to a listener.</summary>
public static class SpatialAudio
{
    public static float Attenuation(float distance, float minDistance, float maxDistance, AudioRolloffMode mode)
    {
        minDistance = MathF.Max(minDistance, 1e-4f);
        maxDistance = MathF.Max(maxDistance, minDistance);
        distance = MathF.Max(distance, 0f);
        if (!float.IsFinite(distance)) return 0f;
        if (mode == AudioRolloffMode.Linear)
        {
            if (maxDistance <= minDistance) return distance <= minDistance ? 1f : 0f;
            return Math.Clamp(1f - (distance - minDistance) / (maxDistance - minDistance), 0f, 1f);
        }
        float d = Math.Clamp(distance, minDistance, maxDistance);
        return minDistance / d;
    }

    /// <summary>
    /// −1 (fully left) to 1 (fully right): the sideways part of the direction to the source in the
    /// listener's frame. A source straight ahead, behind or on the listener is centred.
    /// </summary>
    public static float Pan(Vector3 listenerPosition, Quaternion listenerRotation, Vector3 sourcePosition)
    {
        var to = sourcePosition - listenerPosition;
        float len = to.Length();
        if (len < 1e-5f || !float.IsFinite(len)) return 0f;
        var local = Vector3.Transform(to / len, Quaternion.Inverse(listenerRotation));
        return Math.Clamp(local.X, -1f, 1f);
    }

    /// <summary>Equal-power gains of the left and right channel for a pan of −1..1.</summary>
    public static (float Left, float Right) PanGains(float pan)
    {
        float a = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        return (MathF.Cos(a), MathF.Sin(a));
    }
}
