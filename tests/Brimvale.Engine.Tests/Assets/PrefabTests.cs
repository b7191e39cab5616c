/*
 * Checks prefabs, the JSON form of object trees: loading them through Resources, instantiating
 * them, reporting errors and writing them back with PrefabFile. The constructor puts a sample
 * prefab and two images into a resource folder, and single tests add their own files to it before
 * loading. Loading gives a cached template that stays out of the scene; Instantiate makes the copy
 * that the tests inspect. References inside a tree are stored as ids and must point into the copy,
 * while sprites are shared assets.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests;

public sealed class PrefabTests : EngineTest
{
    /// <summary>
    /// The slider refers to id 4 before the object with that id appears, so references can only be
    /// resolved once the tree has been read. TxtProgress has no transform entry, which leaves the
    /// choice of transform to its Text component.
    /// </summary>
    private const string LOADING = """
        {
          "name": "Loading",
          "layer": "UI",
          "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
          "components": [
            { "type": "Image", "fields": { "sprite": "Textures/bg.png", "color": "#ffffffcc", "raycastTarget": false } }
          ],
          "children": [
            {
              "name": "SplashBar",
              "transform": { "type": "RectTransform", "anchoredPosition": [0, -500], "sizeDelta": [600, 30] },
              "components": [
                { "type": "Slider", "fields": { "fillRect": { "ref": 4 }, "maxValue": 1, "value": 0.25 } }
              ],
              "children": [
                {
                  "name": "Fill", "id": 4,
                  "transform": { "type": "RectTransform" },
                  "components": [
                    { "type": "Image", "fields": { "sprite": { "texture": "Textures/bar.png", "border": [4, 4, 4, 4] }, "type": "Sliced" } }
                  ]
                }
              ]
            },
            {
              "name": "TxtProgress", "active": false,
              "components": [ { "type": "Text", "fields": { "text": "加载中 <color=#ffcc00>0%</color>", "fontSize": 28, "alignment": "MiddleCenter" } } ]
            }
          ]
        }
        """;

    private readonly ResourceFolder m_resources;

    public PrefabTests()
    {
        m_resources = new ResourceFolder(engine.persistentDataPath)
            .With("Prefabs/Loading.prefab.json", LOADING)
            .WithPng("Textures/bg.png", 4, 8, Color.blue)
            .WithPng("Textures/bar.png", 16, 16, Color.green);
        // The list is static and would otherwise still hold calls recorded by earlier tests.
        Recorder.calls.Clear();
    }

    [Fact]
    public void A_built_in_prefab_loads_once_as_a_template_and_instantiates_with_its_data()
    {
        GameObject template = Resources.Load<GameObject>("Prefabs/Loading")!;
        Assert.Same(template, Resources.Load<GameObject>("Prefabs/Loading"));
        // The template exists, but a search of the scene must not find it.
        Assert.Null(GameObject.Find("Loading"));
        Assert.Empty(Camera.allCameras);

        GameObject view = EngineObject.Instantiate(template);

        // The layer name "UI" in the JSON is resolved to number 5.
        Assert.Equal(5, view.layer);
        var background = view.GetComponent<Image>()!;
        Assert.Equal((4, 8), (background.sprite!.texture.width, background.sprite.texture.height));
        // The last two digits of #ffffffcc are the alpha: cc is 204.
        Assert.Equal(new Color32(255, 255, 255, 204), (Color32)background.color);
        Assert.False(background.raycastTarget);
        Slider bar = view.transform.Find("SplashBar")!.GetComponent<Slider>()!;
        RectTransform fill = view.transform.Find("SplashBar/Fill")!.GetComponent<RectTransform>()!;
        // The reference must lead to the Fill of this copy, not to the one in the template.
        Assert.Same(fill, bar.fillRect);
        Assert.Equal(0.25f, bar.value);
        // The value 0.25 of a maximum of 1 sets the right anchor of the fill, so the slider has
        // applied its value to the rectangle it refers to.
        Assert.Equal(0.25f, fill.anchorMax.X);
        Image fillImage = fill.GetComponent<Image>()!;
        Assert.Equal(Image.Type.Sliced, fillImage.type);
        Assert.Equal(new Vector4(4, 4, 4, 4), fillImage.sprite!.border);
        Assert.Same(background.sprite.texture.GetType(), fillImage.sprite.texture.GetType());
        Text label = view.transform.Find("TxtProgress")!.GetComponent<Text>()!;
        Assert.False(label.gameObject.activeSelf);
        // The colour tag is taken out of the text and splits it into two runs.
        Assert.Equal(new[] { "加载中 ", "0%" }, label.runs.Select(r => r.text));
        Assert.IsType<RectTransform>(label.transform);
        Assert.Equal(new Vector2(600, 30), ((RectTransform)bar.transform).sizeDelta);
    }

    [Fact]
    public void A_missing_resource_loads_as_null_and_a_path_out_of_the_folder_is_refused()
    {
        Assert.Null(Resources.Load<GameObject>("Prefabs/Reporter"));
        Assert.Null(Resources.Load("Nothing/Here"));
        // A path that leaves the folder throws, while a missing resource only gives null, so the
        // two cases can be told apart.
        Assert.Throws<ArgumentException>(() => Resources.Load<TextAsset>("../secret"));
        Assert.NotNull(Resources.Load<Texture2D>("Textures/bg"));
        // Asking for a component type gives the component on the root of the same cached template.
        Assert.Same(Resources.Load<Image>("Prefabs/Loading"), Resources.Load<GameObject>("Prefabs/Loading")!.GetComponent<Image>());
    }

    /// <summary>
    /// Each row pairs a prefab that has one mistake with the fragments its error must contain.
    /// Objects are named by their path from the root, so a mistake in child B of A is reported as
    /// "A/B".
    /// </summary>
    public static TheoryData<string, string[]> BrokenPrefabs => new()
    {
        { """{ "name": "A", "components": [ { "type": "NoSuchThing" } ] }""", new[] { "\"A\"", "unknown component type \"NoSuchThing\"" } },
        { """{ "name": "A", "children": [ { "name": "B", "components": [ { "type": "Image", "fields": { "colour": "#fff" } } ] } ] }""", new[] { "\"A/B\"", "Image.colour", "unknown field" } },
        { """{ "name": "A", "components": [ { "type": "Image", "fields": { "sprite": "Textures/missing.png" } } ] }""", new[] { "Image.sprite", "\"Textures/missing.png\" does not exist" } },
        { """{ "name": "A", "components": [ { "type": "Slider", "fields": { "value": "high" } } ] }""", new[] { "Slider.value", "expected a number", "line 1" } },
        { """{ "name": "A", "components": [ { "type": "Slider", "fields": { "fillRect": { "ref": 9 } } } ] }""", new[] { "Slider.fillRect", "no object or component has the id 9" } },
        { """{ "name": "A", "id": 1, "children": [ { "name": "B", "id": 1 } ] }""", new[] { "\"A/B\"", "the id 1 is used twice" } },
        { """{ "name": "A", "layer": "Nope" }""", new[] { "layer", "no layer named \"Nope\"" } },
        { """{ "name": "A", "colour": 1 }""", new[] { "unknown key \"colour\"" } },
        { """{ "name": "A", "components": [ { "type": "Image", "fields": { "type": "Round" } } ] }""", new[] { "Image.type", "Simple, Sliced, Tiled, Filled" } },
        { """{ "name": "A", """, new[] { "not valid JSON" } },
        { """{ "name": "A", "components": [ { "type": "" } ] }""", new[] { "\"A\"", "a component needs a \"type\"" } },
        { """{ "name": "A", "components": [ { "type": ["Image"] } ] }""", new[] { "\"A\"", "a component needs a \"type\"" } },
        { """{ "name": "A", "transform": { "type": { "of": "RectTransform" } } }""", new[] { "transform.type", "a transform is \"Transform\" or \"RectTransform\"" } },
    };

    [Theory]
    [MemberData(nameof(BrokenPrefabs))]
    public void A_broken_prefab_is_an_error_naming_the_resource_the_object_and_the_field(string json, string[] mentions)
    {
        // The file is written before the first load of this name, since a loaded resource is kept.
        m_resources.With("Prefabs/Broken.prefab.json", json);
        PrefabException e = Assert.Throws<PrefabException>(() => Resources.Load<GameObject>("Prefabs/Broken"));
        Assert.Contains("Prefabs/Broken.prefab.json", e.Message);
        // The fragments are checked one by one, so the wording between them may change.
        foreach (string mention in mentions)
        {
            Assert.Contains(mention, e.Message);
        }
    }

    [Fact]
    public void A_tree_written_to_a_prefab_reads_back_the_same()
    {
        var root = new GameObject("Rig");
        root.tag = Tags.Player;
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.transform.SetParent(root.transform);
        camera.transform.localPosition = new Vector3(0, 0, -10);
        camera.transform.localRotation = Mathf.Euler(10, 0, 0);
        camera.orthographic = true;
        camera.backgroundColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        var overlay = new GameObject("UI Camera").AddComponent<Camera>();
        overlay.transform.SetParent(root.transform);
        overlay.renderType = CameraRenderType.Overlay;
        overlay.gameObject.SetActive(false);
        // A reference from one branch of the tree to another, held in a list; after the round trip
        // it has to lead to the overlay camera of the copy.
        camera.cameraStack.Add(overlay);
        var image = new GameObject("Bg").AddComponent<Image>();
        image.transform.SetParent(root.transform);
        image.sprite = Resources.Load<Sprite>("Textures/bg.png");
        image.rectTransform.anchorMin = new Vector2(0.25f, 0);
        var recorder = root.AddComponent<Recorder>();
        // Switched off to show that a component's enabled state is written as well.
        recorder.enabled = false;

        string json = PrefabFile.Write(root);
        GameObject copy = EngineObject.Instantiate(PrefabFile.Read(json, "round-trip"));

        Assert.Equal(Tags.Player, copy.tag);
        Camera copiedCamera = copy.transform.Find("Main Camera")!.GetComponent<Camera>()!;
        Assert.True(copiedCamera.orthographic);
        Assert.Equal(camera.backgroundColor, copiedCamera.backgroundColor);
        Assert.Equal(new Vector3(0, 0, -10), copiedCamera.transform.localPosition);
        // The dot product of two unit quaternions is 1 for equal rotations. The small tolerance
        // allows for rounding, while position and colour must match exactly.
        Assert.True(Quaternion.Dot(camera.transform.localRotation, copiedCamera.transform.localRotation) > 0.99999f);
        Camera copiedOverlay = Assert.Single(copiedCamera.cameraStack);
        Assert.Same(copy.transform.Find("UI Camera")!.GetComponent<Camera>(), copiedOverlay);
        Assert.Equal(CameraRenderType.Overlay, copiedOverlay.renderType);
        Assert.False(copiedOverlay.gameObject.activeSelf);
        Image copiedImage = copy.transform.Find("Bg")!.GetComponent<Image>()!;
        // The sprite is the same instance as before, because it is written as a resource and
        // loaded again from the cache, not copied.
        Assert.Same(image.sprite, copiedImage.sprite);
        Assert.Equal(new Vector2(0.25f, 0), copiedImage.rectTransform.anchorMin);
        Assert.False(copy.GetComponent<Recorder>()!.enabled);
        // Reading and writing once more must give the same text, which also covers fields not
        // checked above.
        Assert.Equal(json, PrefabFile.Write(PrefabFile.Read(json, "again")));
        // The far clip plane was never changed, and fields that keep their default are left out of
        // the JSON.
        Assert.DoesNotContain("farClipPlane", json);
    }

    [Fact]
    public void Writing_a_reference_to_something_outside_the_tree_names_the_field()
    {
        var root = new GameObject("A");
        var slider = root.AddComponent<Slider>();
        // This rectangle belongs to a separate root, so no id inside the written tree could stand
        // for it.
        slider.fillRect = new GameObject("elsewhere").AddComponent<RectTransform>();
        PrefabException e = Assert.Throws<PrefabException>(() => PrefabFile.Write(root));
        Assert.Contains("Slider.fillRect", e.Message);
        Assert.Contains("elsewhere", e.Message);
    }

    [Fact]
    public void Component_types_of_other_assemblies_are_found_once_registered()
    {
        m_resources.With("Prefabs/Custom.prefab.json", """{ "name": "C", "components": [ { "type": "Brimvale.Engine.Tests.Recorder" } ] }""");
        // Must come before the load, since the type name is looked up while the prefab is read.
        ComponentRegistry.AddAssembly(typeof(Recorder).Assembly);
        GameObject copy = EngineObject.Instantiate(Resources.Load<GameObject>("Prefabs/Custom")!);
        Assert.NotNull(copy.GetComponent<Recorder>());
        // Only the clone's calls are recorded, so building the template ran neither Awake nor
        // OnEnable on its component.
        Assert.Equal(new[] { "C(Clone).Awake", "C(Clone).OnEnable" }, Recorder.Take());
    }
}
