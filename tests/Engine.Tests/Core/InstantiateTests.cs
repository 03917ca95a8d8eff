/*
 * Checks what Instantiate makes of a template: a live copy whose references to objects inside the
 * template lead to their counterparts in the copy, while references to outside objects stay as
 * they are. The first test fills a Piece on a template with a child cell, copies it and compares
 * field by field. The second looks at placement and at the life-cycle calls, which Recorder notes
 * in the shared call log.
 */
namespace MissingPiece.Engine.Tests.Core;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Headless;

public class InstantiateTests
{
    [Serializable]
    public class Slot
    {
        public GameObject? target;
        public Piece? piece;
        public int number;
    }

    /// <summary>
    /// Can point at itself, which makes a copy that simply follows references run without end.
    /// </summary>
    [Serializable]
    public class Loop
    {
        public Loop? next;
        public GameObject? owner;
    }

    /// <summary>
    /// A value type, so plain assignment copies it but leaves the reference inside on the
    /// template's object; that one has to be redirected as well.
    /// </summary>
    [Serializable]
    public struct SlotValue
    {
        public Transform? where;
        public float weight;
    }

    /// <summary>
    /// Holds references in each shape the copy test looks at: direct, in an array, in a list, in a
    /// record, in a list of records, in a struct and in a callback.
    /// </summary>
    public class Piece : Behaviour
    {
        public GameObject? self;
        public Transform? child;
        public Piece? other;
        public GameObject? outside;
        public GameObject[] objects = Array.Empty<GameObject>();
        public List<Transform> transforms = new();
        public Slot slot = new();
        public List<Slot> slots = new();
        public SlotValue value;
        public Loop? loop;
        public CallbackList onTap = new();
        [SerializeField] private int editorSet;
        /// <summary>
        /// Has no SerializeField, so a copy starts with 0 whatever the template holds; editorSet
        /// beside it is carried over.
        /// </summary>
        private int runtimeOnly;
        public int taps;

        public void Set(int editor, int runtime) { editorSet = editor; runtimeOnly = runtime; }
        public (int editor, int runtime) Private => (editorSet, runtimeOnly);
        public void Tapped() => taps++;
    }

    [Fact]
    public void Copy_PointsInnerReferencesAtItsOwnObjects_KeepsOuterOnes()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("Outside");
        var template = GameObject.CreateTemplate("Board");
        var cell = GameObject.CreateTemplate("Cell");
        cell.transform.SetParent(template.transform, false);
        var rootPiece = template.AddComponent<Piece>();
        var cellPiece = cell.AddComponent<Piece>();
        rootPiece.self = template;
        rootPiece.child = cell.transform;
        rootPiece.other = cellPiece;
        rootPiece.outside = outside;
        rootPiece.objects = new[] { template, cell, outside };
        rootPiece.transforms = new List<Transform> { cell.transform, outside.transform };
        rootPiece.slot = new Slot { target = cell, piece = cellPiece, number = 7 };
        rootPiece.slots = new List<Slot> { new() { target = template, piece = rootPiece, number = 1 } };
        rootPiece.value = new SlotValue { where = cell.transform, weight = 0.5f };
        // Bound by target and method name, so the copy can look up its own cell as the target.
        rootPiece.onTap.AddPersistentListener(cellPiece, nameof(Piece.Tapped));
        rootPiece.onTap.AddListener(() => { });
        rootPiece.Set(editor: 3, runtime: 4);
        rootPiece.loop = new Loop { owner = cell };
        rootPiece.loop.next = rootPiece.loop; // a record pointing at itself must not copy forever

        var copy = EngineObject.Instantiate(template);
        var p = copy.GetComponent<Piece>()!;
        var copyCell = copy.transform.GetChild(0).gameObject;
        var copyCellPiece = copyCell.GetComponent<Piece>()!;

        Assert.Equal("Board(Clone)", copy.name);
        // Only the copied root gets the "(Clone)" suffix; children keep their names.
        Assert.Equal("Cell", copyCell.name);
        Assert.True(copy.IsLive);
        Assert.False(template.IsLive);
        Assert.NotSame(rootPiece, p);
        Assert.Same(copy, p.self);
        Assert.Same(copyCell.transform, p.child);
        Assert.Same(copyCellPiece, p.other);
        Assert.Same(outside, p.outside);
        // The array { template, cell, outside } turns into { copy, copyCell, outside }: same
        // length and order, with the inner entries swapped.
        Assert.Equal(new[] { copy, copyCell, outside }, p.objects);
        Assert.NotSame(rootPiece.objects, p.objects);
        Assert.Equal(new[] { copyCell.transform, outside.transform }, p.transforms);
        Assert.NotSame(rootPiece.slot, p.slot);
        Assert.Same(copyCell, p.slot.target);
        Assert.Same(copyCellPiece, p.slot.piece);
        Assert.Equal(7, p.slot.number);
        Assert.Same(copy, p.slots[0].target);
        Assert.Same(p, p.slots[0].piece);
        Assert.Same(copyCell.transform, p.value.where);
        Assert.Equal(0.5f, p.value.weight);
        // Set stored 3 and 4 on the template; only the serialized 3 arrives.
        Assert.Equal((3, 0), p.Private);
        Assert.NotSame(rootPiece.loop, p.loop);
        Assert.Same(copyCell, p.loop!.owner);

        // the editor-bound listener calls the copy's cell, run-time listeners stay behind
        Assert.Equal(1, p.onTap.PersistentCount);
        Assert.Equal(0, p.onTap.RuntimeCount);
        p.onTap.Invoke();
        Assert.Equal(1, copyCellPiece.taps);
        // The template's own cell must not hear the tap, which would show that the listener was
        // still bound to it.
        Assert.Equal(0, cellPiece.taps);

        // the template is untouched
        Assert.Same(cell, rootPiece.slot.target);
        Assert.Same(template, rootPiece.self);
    }

    [Fact]
    public void Copy_UnderAParentComesAliveWithAwakeSeeingItsFields()
    {
        using var host = Calls.NewHost();
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var template = GameObject.CreateTemplate("Item");
        template.transform.localPosition = new Vector3(1, 1, 0);
        template.AddComponent<Recorder>();
        // Adding a component to a template must not wake it, so nothing is logged before the copy
        // is made.
        Assert.Empty(Calls.Log);

        var copy = EngineObject.Instantiate(template, parent.transform);
        Assert.Same(parent.transform, copy.transform.parent);
        // The template's position counts as local to the parent: (10, 0, 0) + (1, 1, 0) = (11, 1,
        // 0).
        Assert.True(copy.transform.position == new Vector3(11, 1, 0));
        // No frame has been stepped, so Awake and OnEnable run inside Instantiate, while Start is
        // still to come. They are filed under "Item(Clone)", which means the copy had its final
        // name before Awake.
        Assert.Equal(new[] { "Awake", "OnEnable" }, Calls.Of("Item(Clone)"));

        var placed = EngineObject.Instantiate(template, new Vector3(-2, 3, 0), Quaternion.identity);
        // The given position replaces the template's (1, 1, 0) and isn't added to it.
        Assert.True(placed.transform.position == new Vector3(-2, 3, 0));
        Assert.Null(placed.transform.parent);
    }
}
