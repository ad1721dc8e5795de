using System.Numerics;
using Capra.UI;

namespace Capra.Game.Ui;

/// <summary>
/// A light dot that runs round a closed path of points along a border at a steady speed, in real
/// time, so that a panel that stops the world still glows. The dot is the component's own element;
/// the points must share its parent and anchoring, since they are compared in anchored positions.
/// </summary>
public sealed class BorderLight : Behaviour
{
    /// <summary>The corners or stations of the path, in order; after the last comes the first.</summary>
    public RectTransform[] pathPoints = [];

    /// <summary>Speed of the dot in anchored-position units per second.</summary>
    public float moveSpeed = 100f;

    private int currentIndex = 1;
    private RectTransform? dot;

    /// <summary>The index of the point the dot is heading for.</summary>
    internal int CurrentIndex => currentIndex;

    protected override void Start()
    {
        dot = GetComponent<RectTransform>();
        if (dot is not null && pathPoints is { Length: > 0 }) dot.AnchoredPosition = pathPoints[0].AnchoredPosition;
    }

    protected override void Update()
    {
        if (dot is null || pathPoints is not { Length: >= 2 }) return;
        var target = pathPoints[currentIndex].AnchoredPosition;
        dot.AnchoredPosition = MoveTowards(dot.AnchoredPosition, target, moveSpeed * Time.UnscaledDeltaTime);
        if (Vector2.Distance(dot.AnchoredPosition, target) < 0.01f) currentIndex = (currentIndex + 1) % pathPoints.Length;
    }

    /// <summary>A step of at most <paramref name="reach"/> straight towards the target, landing on it when it is within reach.</summary>
    private static Vector2 MoveTowards(Vector2 from, Vector2 to, float reach)
    {
        var gap = to - from;
        float distance = gap.Length();
        return distance <= reach || distance == 0f ? to : from + gap / distance * reach;
    }
}
