using System.Numerics;

namespace StoryShell.UI;

public static partial class UIGallery
{
    /// <summary>Folder below the persistent data folder where the "camera-shot" sample writes its captures.</summary>
    public const string ShotFolder = "GalleryShots";

    private static bool OpenPictureSample(string name)
    {
        switch (name)
        {
            case "sprites": BuildSpriteSheet(); return true;
            case "camera-shot": BuildCameraShotSheet(); return true;
            default: return false;
        }
    }

    private static Sprite? UiSprite(string name) => Util.Util.ResourceLoadSprite(BuiltinUIContent.TextureFolder + name);

    /// <summary>
    /// Nine-sliced frames at several sizes (the corners stay sharp), a dialogue box with a name plate, and one picture
    /// fitted into the same square three ways.
    /// </summary>
    public static GameObject BuildSpriteSheet()
    {
        var parent = FacadeGlobal.UIManager.uiParent;
        var sheet = Stretch("Gallery_Sprites", parent);
        sheet.AddComponent<Image>().Texture = Util.Util.ResourceLoadTexture(BuiltinUIContent.TextureFolder + "bg_tip");
        Label(sheet.Transform, "<b>九宫格与适应方式</b>  <color=#88ccff>Nine-slice and fits</color>", new Vector2(0, -430), 48);

        var frame = UiSprite("dialog_frame");
        var sizes = new[] { new Vector2(180, 180), new Vector2(400, 180), new Vector2(180, 330) };
        var x = -860f;
        foreach (var size in sizes)
        {
            var box = Sliced("frame", sheet.Transform, frame, size, new Vector2(x + size.X / 2, -330 + size.Y / 2));
            Label(box.Transform, $"{size.X}×{size.Y}", Vector2.Zero, 30);
            x += size.X + 36;
        }

        string[] fits = ["拉伸 stretch", "适应 contain", "填充 cover"];
        var picture = Util.Util.ResourceLoadTexture(BuiltinUIContent.TextureFolder + "harbor_night");
        for (var i = 0; i < 3; i++)
        {
            var pos = new Vector2(200 + i * 270, -210);
            var well = Node("fit_" + i, sheet.Transform, new Vector2(240, 240), pos);
            well.AddComponent<Image>().Color = new Color(0, 0, 0, 0.45f);
            var img = Node("picture", well.Transform, new Vector2(240, 240), Vector2.Zero).AddComponent<Image>();
            img.Texture = picture;
            img.ScaleMode = (ImageScaleMode)i;
            img.RaycastTarget = false;
            Label(well.Transform, fits[i], new Vector2(0, 150), 30);
        }

        var dialog = Sliced("dialog", sheet.Transform, frame, new Vector2(1600, 320), new Vector2(0, 300));
        var plate = Sliced("name", dialog.Transform, UiSprite("name_plate"), new Vector2(280, 84), new Vector2(-600, -170));
        Label(plate.Transform, "<color=#ffe6aa>林 雾</color>", Vector2.Zero, 40);
        var line = Label(dialog.Transform, "雨还没停。码头尽头的灯一闪一灭，像是有人在对岸打着暗号。\n“你也收到那封信了吧？”", new Vector2(0, 10), 44);
        line.Alignment = TextAnchor.MiddleLeft;
        ((RectTransform)line.Transform).SizeDelta = new Vector2(-160, -60);
        return sheet;
    }

    /// <summary>
    /// A page of Chinese text, rich-text colours and a sliced frame, with a camera that captures it the way a save thumbnail
    /// is taken: at the tenth frame the screen at its own size ("camera-shot.jpg"), at the fourteenth a thumbnail 640 wide
    /// ("camera-shot-thumb.jpg"), both into <see cref="ShotFolder"/> of the persistent data folder.
    /// </summary>
    public static GameObject BuildCameraShotSheet()
    {
        var parent = FacadeGlobal.UIManager.uiParent;
        var sheet = Stretch("Gallery_CameraShot", parent);
        sheet.AddComponent<Image>().Texture = Util.Util.ResourceLoadTexture(BuiltinUIContent.TextureFolder + "bg_update");
        Label(sheet.Transform, "<b>存档缩略图</b>  第三章 · 雾港来信", new Vector2(0, -290), 44);
        var box = Sliced("box", sheet.Transform, UiSprite("dialog_frame"), new Vector2(1000, 300), new Vector2(0, 0));
        var text = Label(box.Transform,
            "她把信纸摊在桌上，墨迹被雨水晕开了一半。\n<color=#ffd27a>“落款是三年前的日期。”</color>\n窗外传来汽笛声，<b>雾</b>又浓了。",
            Vector2.Zero, 34);
        text.Alignment = TextAnchor.MiddleLeft;
        ((RectTransform)text.Transform).SizeDelta = new Vector2(-120, -60);
        var pic = Node("picture", sheet.Transform, new Vector2(320, 180), new Vector2(420, 250)).AddComponent<Image>();
        pic.Texture = Util.Util.ResourceLoadTexture(BuiltinUIContent.TextureFolder + "harbor_night");
        Label(sheet.Transform, "好感度 ♥ 72   线索 5/8   Chapter 3", new Vector2(-200, 250), 30);

        var camGo = new GameObject("gallery_camera");
        camGo.Transform.SetParent(sheet.Transform, false);
        var shot = camGo.AddComponent<CameraShot>();
        shot.mCamera = camGo.AddComponent<Camera>();
        camGo.AddComponent<GalleryShooter>().Shot = shot;
        return sheet;
    }

    private static GameObject Stretch(string name, Transform? parent)
    {
        var go = new GameObject(name, new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }

    private static GameObject Sliced(string name, Transform parent, Sprite? sprite, Vector2 size, Vector2 position)
    {
        var go = Node(name, parent, size, position);
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.ImageType = ImageType.Sliced;
        image.RaycastTarget = false;
        return go;
    }

    /// <summary>Takes the "camera-shot" sample's two captures at fixed frames.</summary>
    private sealed class GalleryShooter : Component
    {
        public CameraShot? Shot;
        private int _frame;

        protected override void Update()
        {
            _frame++;
            var dir = Path.Combine(Application.PersistentDataPath, ShotFolder) + Path.DirectorySeparatorChar;
            if (_frame == 10) Shot?.ShotSave(dir, "camera-shot.jpg", Screen.Width, Screen.Height);
            // A thumbnail 640 wide with the screen's aspect, as a load menu would show it.
            if (_frame == 14) Shot?.ShotSave(dir, "camera-shot-thumb.jpg", 640, Math.Max(1, 640 * Screen.Height / Math.Max(1, Screen.Width)));
        }
    }
}
