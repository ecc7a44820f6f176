namespace Faunaro.Toys;

/// <summary>One frame of a blink: the alpha rises by the speed until it reaches 1, then falls until it reaches 0.</summary>
internal static class BlinkStep
{
    public static float Next(float alpha, float speed, ref bool rising)
    {
        if (rising)
        {
            alpha += speed;
            if (alpha >= 1f) rising = false;
        }
        else
        {
            alpha -= speed;
            if (alpha <= 0f) rising = true;
        }
        return alpha;
    }
}
