namespace MissingPiece.Game.Levels;

using System.Collections;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;

/// <summary>
/// Drawing level: the player draws strokes, and the level is solved once the strokes have passed
/// close enough to every required hidden checkpoint while the current stroke stayed inside the
/// drawing area (if the level has one).
/// </summary>
public sealed class Drawer : Level, IDebugDrawable
{
    public GameObject? brush;
    [NonSerialized] public LineRenderer? lineRenderer;
    [NonSerialized] public List<LineRenderer> renderers = new();
    public float correctRangeMultiplier = 1f;
    public Color checkPointsColor = new(1f, 0.820f, 0.400f, 1f);
    public Transform? points;
    public Transform? wrongPoints;
    public bool isOutOfDrawArea;
    private Point[] pointsArray = Array.Empty<Point>();
    private Point[] wrongPointsArray = Array.Empty<Point>();
    private Vector2 currentPosition;
    public bool isCorrect;
    private bool isPointsVisible;
    [NonSerialized] public Point[] gizmosWrongArea = Array.Empty<Point>();
    [NonSerialized] public Point[] gizmosCorrectArea = Array.Empty<Point>();
    public bool sortTutorialAlongCurve = true;

    private readonly List<Point> collectScratch = new();

    public Point[] Points => pointsArray;
    public Point[] WrongPoints => wrongPointsArray;
    public Vector2 CurrentPosition { get => currentPosition; set => currentPosition = value; }
    public Vector2 LastPosition { get => currentPosition; set => currentPosition = value; }

    public bool IsPointsVisible
    {
        get => isPointsVisible;
        set
        {
            isPointsVisible = value;
            SetVisible(pointsArray, value);
        }
    }

    /// <summary>The current stroke is too short to count as a line.</summary>
    public bool IsEmpty => lineRenderer == null || lineRenderer.positionCount < 4;

    public override void Init(GameManager gameManager)
    {
        pointsArray = GetPoints(points);
        wrongPointsArray = GetPoints(wrongPoints);
        for (int i = 0; i < pointsArray.Length; i++) pointsArray[i].SetColor(checkPointsColor);
        SetVisible(wrongPointsArray, false);
        SetVisible(pointsArray, false);
        isPointsVisible = false;
        base.Init(gameManager);
        data = Load();
        SetupLevel();
    }

    public void SetupLevel()
    {
        renderers = new List<LineRenderer>();
        gizmosWrongArea = GetPoints(wrongPoints);
        gizmosCorrectArea = GetPoints(points);
        StartCoroutine(MoverAnim());
    }

    /// <summary>The picture slides in from the right in 0.4 seconds.</summary>
    public IEnumerator MoverAnim() => SlideIn();

    /// <summary>The Point components on the parent and its active descendants, in hierarchy order.</summary>
    public Point[] GetPoints(Transform? parent)
    {
        if (parent == null) return Array.Empty<Point>();
        parent.gameObject.GetComponentsInChildren(false, collectScratch);
        return collectScratch.ToArray();
    }

    public void SetVisible(Point[] list, bool visible)
    {
        for (int i = 0; i < list.Length; i++) if (list[i]) list[i].IsVisible = visible;
    }

    public override void SetRewardFade()
    {
        SetVisible(pointsArray, true);
        IsPointsVisible = true;
    }

    protected override void Update() => Draw();

    /// <summary>The per-frame step: strokes, ticks, the area test and the success latch.</summary>
    public void Draw()
    {
        if (isCompleted)
        {
            SetVisible(pointsArray, false);
            isPointsVisible = false;
        }

        if (IsEnabled)
        {
            if (Input.GetMouseButtonDown(0))
            {
                if (IsPointerOverUIObject()) return;
                isOutOfDrawArea = false;
                CreateBrush();
            }
            if (Input.GetMouseButton(0))
            {
                var cam = MainCamera ? MainCamera! : Camera.main;
                if (cam != null)
                {
                    Vector2 p = cam.ScreenToWorldPoint(Input.mousePosition);
                    if ((p - currentPosition).sqrMagnitude >= Vector2.EpsilonSqr)
                    {
                        AddPoint(p);
                        currentPosition = p;
                        if (IsInDrawArea(p))
                        {
                            for (int i = 0; i < pointsArray.Length; i++)
                            {
                                var pt = pointsArray[i];
                                if (pt.IsChecked) continue;
                                Vector2 at = pt.transform.position;
                                float radius = correctRangeMultiplier * 0.5f * pt.RangeMultiplier;
                                if (Vector2.Distance(at, p) <= radius) pt.IsChecked = true;
                            }
                        }
                        else isOutOfDrawArea = true;
                    }
                }
            }
            else if (lineRenderer != null) EndStroke(keepOutOfArea: true);
        }
        else if (lineRenderer != null) EndStroke(keepOutOfArea: false);

        if (lineRenderer != null && !isCorrect && CheckLevels()) isCorrect = true;
    }

    private void EndStroke(bool keepOutOfArea)
    {
        // A finger lifted over a button reaches the session a frame or more later (the input handler
        // skips frames over buttons), so while the level is still enabled the stroke's verdict is
        // pending: keep its out-of-area mark until then. The next press clears it anyway.
        bool outside = isOutOfDrawArea;
        RestoreProgress();
        if (keepOutOfArea) isOutOfDrawArea = outside;
    }

    public void CreateBrush()
    {
        if (brush == null) { Log.Error($"Drawer '{name}': no brush template, so no stroke can be drawn"); return; }
        var copy = Instantiate(brush);
        if (gameManager != null) copy.transform.SetParent(gameManager.transform, true);
        var line = copy.GetComponent<LineRenderer>();
        if (line == null)
        {
            Log.Error($"Drawer '{name}': the brush template has no line renderer");
            Destroy(copy);
            return;
        }
        lineRenderer = line;
        renderers.Add(line);
        var cam = MainCamera ? MainCamera! : Camera.main;
        Vector3 p = cam != null ? cam.ScreenToWorldPoint(Input.mousePosition) : Vector3.zero;
        p.z = 0f;
        if (line.positionCount < 2) line.positionCount = 2;
        line.SetPosition(0, p);
        line.SetPosition(1, p);
    }

    public void AddPoint(Vector2 position)
    {
        if (lineRenderer == null) return;
        int n = lineRenderer.positionCount + 1;
        lineRenderer.positionCount = n;
        lineRenderer.SetPosition(n - 1, new Vector3(position.x, position.y, 0f));
    }

    /// <summary>Everywhere counts as inside when the level has no drawing area.</summary>
    public bool IsInDrawArea(Vector2 drawPosition)
    {
        if (wrongPointsArray.Length == 0) return true;
        return PolyCheck(drawPosition, wrongPointsArray);
    }

    /// <summary>Even-odd crossing test against the polygon of the area's vertices.</summary>
    public bool PolyCheck(Vector2 v, Point[] p)
    {
        bool inside = false;
        int j = p.Length - 1;
        for (int i = 0; i < p.Length; i++)
        {
            Vector2 pi = p[i].transform.position;
            Vector2 pj = p[j].transform.position;
            if ((pi.y > v.y) != (pj.y > v.y) && v.x < (pj.x - pi.x) * (v.y - pi.y) / (pj.y - pi.y) + pi.x)
                inside = !inside;
            j = i;
        }
        return inside;
    }

    public override bool CheckLevels()
    {
        if (isCorrect) return true;
        for (int i = 0; i < pointsArray.Length; i++)
        {
            var pt = pointsArray[i];
            bool required = isPointsVisible || !pt.IsOptional;
            if (required && !pt.IsChecked) return false;
        }
        for (int i = 0; i < wrongPointsArray.Length; i++)
            if (wrongPointsArray[i].IsChecked) return false;
        return !isOutOfDrawArea;
    }

    /// <summary>The strokes just judged fade out with a small shake instead of vanishing.</summary>
    public override bool AnswerMiss()
    {
        bool any = false;
        for (int i = 0; i < renderers.Count; i++)
        {
            var line = renderers[i];
            if (!line) continue;
            line.gameObject.AddComponent<FadingStroke>().Begin(line);
            any = true;
        }
        // handed to their fades: the level no longer holds them, as after any release
        renderers.Clear();
        lineRenderer = null;
        RestoreProgress();
        return any;
    }

    public override Data GetLevelData() => data;
    public override string GetLevelText() => levelText;

    /// <summary>Clears every stroke; the ticks gathered so far stay.</summary>
    public override void RestoreProgress()
    {
        isOutOfDrawArea = false;
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i]) Destroy(renderers[i].gameObject);
        renderers.Clear();
        lineRenderer = null;
    }

    protected override void OnDestroy()
    {
        // strokes hang under the session object, not the level, so they would outlive a level
        // replaced mid-stroke
        RestoreProgress();
        base.OnDestroy();
    }

    /// <summary>Whether a button lies under the pointer (a press there starts no stroke).</summary>
    public bool IsPointerOverUIObject() => EventSystem.IsPointerOver<Button>();

    /// <summary>
    /// The overlay's view of the level: the drawing area outlined in red (missing vertices left out,
    /// the rest still joined in a loop) and each checkpoint's tick reach, green if required, blue if optional.
    /// </summary>
    public void DrawDebug(IDebugDraw d)
    {
        var area = gizmosWrongArea;
        int first = -1, previous = -1;
        for (int i = 0; i < area.Length; i++)
        {
            if (!area[i]) continue;
            if (previous >= 0) d.Line(area[previous].transform.position, area[i].transform.position, Color.red);
            else first = i;
            previous = i;
        }
        if (previous != first) d.Line(area[previous].transform.position, area[first].transform.position, Color.red);

        var checks = gizmosCorrectArea;
        for (int i = 0; i < checks.Length; i++)
        {
            var pt = checks[i];
            if (!pt) continue;
            var colour = pt.IsOptional ? new Color(0f, 0f, 1f, 0.4f) : new Color(0f, 1f, 0f, 0.4f);
            d.Circle(pt.transform.position, correctRangeMultiplier * 0.5f * pt.RangeMultiplier, colour, filled: true);
        }
    }

    /// <summary>World positions of the checkpoints, in order.</summary>
    public Vector3[] GetPositions()
    {
        var result = new Vector3[pointsArray.Length];
        for (int i = 0; i < pointsArray.Length; i++) result[i] = pointsArray[i].transform.position;
        return result;
    }
}
