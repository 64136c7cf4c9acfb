/*
 * Checks what Object.Instantiate copies, what it redirects into the new hierarchy and what it
 * leaves shared. BuildTemplate fills a Rig with references of different kinds inside a template
 * scope, and the first test clones it and goes through the fields one by one. The other tests
 * clone under a parent and clone a live object. The game is made before each test and disposed
 * after it, as xUnit builds a new instance of the class for each test.
 */
using Engine.Core;
using TestSupport;

namespace Engine.Tests;

public class CloneTests : IDisposable
{
    readonly HeadlessGame game = new();
    public void Dispose() => game.Dispose();

    /// <summary>
    /// An engine object that sits in no hierarchy, so a clone is expected to point to the same
    /// instance.
    /// </summary>
    public sealed class Settings : Object
    {
        public float speed = 3f;
    }

    /// <summary>
    /// A plain class held by a component: the clone needs its own instance, with the Transform
    /// inside it redirected too.
    /// </summary>
    [Serializable]
    public sealed class Slot
    {
        public string name = "";
        public Transform? point;
    }

    public sealed class Rig : Behaviour
    {
        public Transform? hand;
        public GameObject? self;
        public Rig? other;
        public Transform? outside;
        public Settings? settings;
        public List<Transform> points = new();
        public int[] numbers = Array.Empty<int>();
        public Slot slot = new();
        public Dictionary<string, Transform> named = new();
        public event Action? Fired;
        public int awakeCount;
        /// <summary>
        /// Outside the declaring type an event can only be subscribed to or unsubscribed from, so
        /// the null test has to live here.
        /// </summary>
        public bool HasListeners => Fired != null;
        protected override void Awake() => awakeCount++;
    }

    GameObject BuildTemplate(out Rig rig, Settings settings, Transform outside)
    {
        // Objects made inside this scope stay inactive and do not run Awake. The scope closes on
        // return, after the hierarchy is complete.
        using (game.Runtime.BeginTemplateBuild())
        {
            var root = new GameObject("hero");
            var hand = new GameObject("hand");
            hand.transform.SetParent(root.transform);
            hand.transform.localPosition = new Vector3(0.5f, 1f, 0f);
            rig = root.AddComponent<Rig>();
            rig.hand = hand.transform;
            rig.self = root;
            rig.other = rig;
            rig.outside = outside;
            rig.settings = settings;
            rig.points.Add(hand.transform);
            rig.points.Add(outside);
            rig.numbers = new[] { 1, 2, 3 };
            rig.slot = new Slot { name = "grip", point = hand.transform };
            rig.named["hand"] = hand.transform;
            // The template has a listener, so a clone without one shows that subscriptions are
            // dropped in cloning.
            rig.Fired += () => { };
            return root;
        }
    }

    [Fact]
    public void CloneRemapsReferencesIntoItsOwnHierarchyAndSharesTheRest()
    {
        var settings = new Settings();
        var outside = new GameObject("world").transform;
        var template = BuildTemplate(out var src, settings, outside);
        Assert.False(template.activeInHierarchy);
        Assert.Equal(0, src.awakeCount);

        // Cloning a component copies its whole object with the children and returns the matching
        // component on the copy.
        var copy = Object.Instantiate(src, new Vector3(10, 0, 0), Quaternion.Identity);
        var copyHand = copy.transform.Find("hand")!;

        Assert.NotSame(src, copy);
        Assert.Same(copyHand, copy.hand);
        Assert.Same(copy.gameObject, copy.self);
        Assert.Same(copy, copy.other);
        Assert.Same(outside, copy.outside);
        Assert.Same(settings, copy.settings);
        Assert.NotSame(src.points, copy.points);
        // One list holds both cases: the hand is redirected to the clone's hand, while the outside
        // transform stays the same.
        Assert.Equal(new[] { copyHand, outside }, copy.points);
        Assert.NotSame(src.numbers, copy.numbers);
        Assert.Equal(new[] { 1, 2, 3 }, copy.numbers);
        Assert.NotSame(src.slot, copy.slot);
        Assert.Same(copyHand, copy.slot.point);
        Assert.Same(copyHand, copy.named["hand"]);
        Assert.False(copy.HasListeners);
        // The template's count was 0, so this 1 comes from the clone's own Awake and was not
        // copied.
        Assert.Equal(1, copy.awakeCount);
        // The clone's position plus the hand's local offset: 10 + 0.5 on X.
        Assert.Equal(new Vector3(10.5f, 1f, 0f), copyHand.position);
        Assert.Equal("hero(Clone)", copy.name);
        Assert.True(copy.gameObject.activeInHierarchy);

        // The template is untouched and never found in the scene.
        Assert.Same(src.hand, template.transform.Find("hand"));
        // Inactive objects are included in the search, so the template must be left out for being
        // a template and not merely for being inactive.
        Assert.DoesNotContain(src, Object.FindObjectsOfType<Rig>(includeInactive: true));
    }

    [Fact]
    public void CloneUnderAParentKeepsLocalPoseAndInactiveStateAndSiblingOrder()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(0, 5, 0);
        GameObject src;
        using (game.Runtime.BeginTemplateBuild())
        {
            src = new GameObject("t");
            src.transform.localPosition = new Vector3(1, 0, 0);
            new GameObject("a").transform.SetParent(src.transform);
            var b = new GameObject("b"); b.transform.SetParent(src.transform);
            b.SetActive(false);
            b.AddComponent<Rig>();
        }
        var clone = Object.Instantiate(src, parent);
        // The local position (1, 0, 0) is kept under a parent at height 5, which gives (1, 5, 0)
        // in the world.
        Assert.Equal(new Vector3(1, 5, 0), clone.transform.position);
        Assert.Equal("a", clone.transform.GetChild(0).name);
        Assert.Equal("b", clone.transform.GetChild(1).name);
        Assert.False(clone.transform.GetChild(1).gameObject.activeSelf);
        // The clone's root is active but this child is not, so its Awake must not have run.
        Assert.Equal(0, clone.transform.GetChild(1).GetComponent<Rig>()!.awakeCount);
    }

    [Fact]
    public void CloningALiveObjectGivesAnIndependentCopy()
    {
        var live = new GameObject("live");
        var rig = live.AddComponent<Rig>();
        rig.numbers = new[] { 4 };
        var copy = Object.Instantiate(live);
        // Writing through the copy's array would change the source's 4 as well if the two shared
        // it.
        copy.GetComponent<Rig>()!.numbers[0] = 9;
        Assert.Equal(4, rig.numbers[0]);
        // A live original is found by the search along with its copy, unlike a template.
        Assert.Equal(2, Object.FindObjectsOfType<Rig>().Length);
    }
}
