using System.Collections;

namespace Underglow.Game;

public enum Painter_BrushMode { PAINT = 0, DECAL = 1 }

/// <summary>
/// The decal painter: stamps decals onto the body of the car the catalogue shows and keeps the result as one of six
/// custom liveries per car (99 to 104 in the paint keys, a PNG per car and slot in the data folder). The canvas is
/// composed on the CPU (<see cref="DecalCanvas"/>), so a saved picture is the same headless and in the window.
/// A click on the car places a decal where it hits the body's texture; the arrow buttons move the cursor within a
/// body zone and the stamp button places it there.
/// </summary>
public sealed class TexturePainter : Behaviour
{
    public enum ActualZone { right = 0, left = 1, top = 2, back = 3, front = 4 }

    // Authored references.
    /// <summary>The decal cursor, previewed on the canvas (its position, turn and scale are the brush's).</summary>
    public DecalEntity brushCursor = null!;
    public Transform brushContainer = null!;
    public Camera? sceneCamera;
    public Texture2D? cursorPaint, cursorDecal;
    public DecalCanvas canvasTexture = null!;
    /// <summary>The decal catalogue; entry 36 is the initial base picture.</summary>
    public Texture2D[] decals = Array.Empty<Texture2D>();
    /// <summary>Draws the catalogue when the painter first opens, so the garage starts without it (optional).</summary>
    public Func<Texture2D[]>? DecalSource;
    public Slider? sizeSlider, rotationSlider;
    public Text? rotationText;
    public Text? MessageText;
    public GameObject? SaveSlotUIpanel, LoadSlotUIpanel;
    public Toggle? SaveSlotUItoggle, LoadSlotUItoggle;
    public CarSelector carManager = null!;
    public ChangeColor carColorManager = null!;
    public Material[] CarMaterial = Array.Empty<Material>();
    /// <summary>Cursor start positions of the five zones, in the canvas's texture coordinates.</summary>
    public Vector3 HoodZone, LeftZone, RightZone, FrontZone, BackZone;
    /// <summary>The garage models' bodies, by car index: what a click must hit to place a decal.</summary>
    public GameObject[] CarBodies = Array.Empty<GameObject>();

    // Working values.
    public int CarIndex = 0, LastCarIndex = 0;
    public Painter_BrushMode mode = Painter_BrushMode.DECAL;
    public int decalsIndex = 0;
    public Color DecalColor = Color.white;
    public float redDecalColor = 1f, greenDecalColor = 1f, blueDecalColor = 1f, alphaDecalColor = 1f;
    public float rotation = 0f;
    public float brushSize = 1f, XBrushSize = 1f, YBrushSize = 1f;
    public float flippedX = 1f, flippedY = 1f;
    public DecalEntity?[] DecalsList = Array.Empty<DecalEntity?>();
    public int brushCounter = 0;
    public int MAX_BRUSH_COUNT = 1000;
    public ActualZone _zone = ActualZone.left;
    public bool saving = false;
    public bool moving = false;
    public bool ISenabled = false;
    public bool UseBlink = true;
    public bool mobile = false;
    /// <summary>True while the painter's screen is open: only then does the car show the canvas and take clicks.</summary>
    public bool painting;

    /// <summary>The decal object template (one placed decal).</summary>
    public static readonly Prefab DecalEntityPrefab = new("DecalEntity", () =>
    {
        var go = new GameObject("DecalEntity");
        go.AddComponent<DecalEntity>();
        return go;
    });

    float cursorAlpha = 1f;
    bool cursorShown = true, dirty;
    int movingToken, messageToken;

    public override void Awake()
    {
        mobile = true;
        DecalsList = new DecalEntity?[MAX_BRUSH_COUNT];
        mode = Painter_BrushMode.DECAL;
        if (sizeSlider != null) SetBrushSize(sizeSlider.value);
        if (rotationSlider != null) SetBrushRotation(rotationSlider.value);
        SetBrushMode(Painter_BrushMode.DECAL);
        if (decals.Length > CarTextures.BaseDecal) canvasTexture.SetBase(decals[CarTextures.BaseDecal]);
        SetCarSelected(0);
        // Where the cursor starts: the zone the arrows start in.
        BrushZone("Left");
        if (MessageText != null) { MessageText.text = ""; MessageText.gameObject.SetActive(false); }
    }

    /// <summary>Called by the catalogue; the painter reads the car from it.</summary>
    public void SetCarSelected(int car)
    {
        if (painting && CarIndex != carManager.CarSelected) back();
        CarIndex = LastCarIndex = carManager.CarSelected;
        if (painting) { AimAt(CarIndex); StartCoroutine(MaterialRefresh()); }
        DeleteAll();
    }

    /// <summary>Opens the painter on the current car: a fresh canvas from the car's picture, the car showing it.</summary>
    public void StartDecal()
    {
        painting = true;
        if (decals.Length == 0 && DecalSource != null)
        {
            decals = DecalSource();
            if (decals.Length > 0) { cursorDecal ??= decals[0]; cursorPaint ??= decals[^1]; }
            SetBrushDecal(Math.Clamp(decalsIndex, 0, Math.Max(0, decals.Length - 1)));
        }
        CarIndex = LastCarIndex = carManager.CarSelected;
        AimAt(CarIndex);
        DeleteAll();
        StartCoroutine(MaterialRefresh());
        if (UseBlink) StartCoroutine(Blink());
    }

    // Clicks find the body through colliders of its painted pieces, made the first time that car is painted.
    void AimAt(int car)
    {
        if (car < 0 || car >= CarBodies.Length || CarBodies[car] == null || car >= CarMaterial.Length) return;
        var body = CarBodies[car];
        int made = 0;
        foreach (var r in body.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.sharedMaterial != CarMaterial[car] || r.mesh == null) continue;
            if (r.GetComponent<MeshCollider>() == null) r.gameObject.AddComponent<MeshCollider>().sharedMesh = r.mesh;
            made++;
        }
        if (made == 0) Log.Warn($"{body.Path} has no painted piece; decals are placed with the arrows only");
    }

    /// <summary>Closes the painter: the car shows its livery again (its custom slot, or its catalogue livery).</summary>
    public void StopDecal()
    {
        if (!painting) return;
        painting = false;
        StopAllCoroutines();
        saving = false;
        back();
    }

    /// <summary>The canvas's base becomes the car's current picture, and the car then shows the canvas.</summary>
    IEnumerator MaterialRefresh()
    {
        if (CarIndex < 0 || CarIndex >= CarMaterial.Length) yield break;
        var current = CarMaterial[CarIndex].GetTexture("_MainTex") as Texture2D;
        if (current != canvasTexture.Texture) canvasTexture.SetBase(current ?? (decals.Length > CarTextures.BaseDecal ? decals[CarTextures.BaseDecal] : null));
        canvasTexture.Compose(Placed());
        Present();
        yield return new WaitForSeconds(0.1f);
        if (painting) CarMaterial[CarIndex].SetTexture("_MainTex", canvasTexture.Texture);
        yield return new WaitForSeconds(0.3f);
    }

    IEnumerator Blink()
    {
        yield return new WaitForSeconds(0.2f);
        while (true)
        {
            cursorAlpha = 1f; dirty = true;
            yield return new WaitForSeconds(0.5f);
            cursorAlpha = 0.5f; dirty = true;
            yield return new WaitForSeconds(0.2f);
        }
    }

    public void SetBrushMode(Painter_BrushMode brushMode)
    {
        mode = brushMode;
        if (brushCursor != null) brushCursor.picture = mode == Painter_BrushMode.PAINT ? cursorPaint : (decals.Length > decalsIndex ? decals[decalsIndex] : cursorDecal);
        dirty = true;
    }

    public void SetBrushSize(float newBrushSize) { brushSize = newBrushSize; RescaleCursor(); }
    public void SetBrushSizeX(float newBrushSize) { XBrushSize = newBrushSize; RescaleCursor(); }
    public void SetBrushSizeY(float newBrushSize) { YBrushSize = newBrushSize; RescaleCursor(); }

    void RescaleCursor()
    {
        if (brushCursor == null) return;
        brushCursor.scale = new Vector2(flippedX * XBrushSize, flippedY * YBrushSize) * brushSize;
        brushCursor.transform.localScale = new Vector3(brushCursor.scale, 1f);
        dirty = true;
    }

    /// <summary>Turns the brush, snapping near the right angles.</summary>
    public void SetBrushRotation(float angle)
    {
        if (angle > 85f && angle < 95f) angle = 90f;
        else if (angle > 175f && angle < 185f) angle = 180f;
        else if (angle > 265f && angle < 275f) angle = 270f;
        rotation = angle;
        if (brushCursor != null)
        {
            brushCursor.rotation = rotation;
            brushCursor.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation * Mathf.Deg2Rad);
        }
        if (rotationText != null) rotationText.text = rotation.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + "°";
        dirty = true;
    }

    public void SetBrushDecal(int dec)
    {
        if (dec < 0 || dec >= decals.Length) { Log.Warn($"decal {dec} is not in the catalogue of {decals.Length}"); return; }
        decalsIndex = dec;
        if (brushCursor != null) brushCursor.picture = decals[dec];
        dirty = true;
    }

    public void RedDecalMaterial(float red) { redDecalColor = red; Recolour(); }
    public void GreenDecalMaterial(float green) { greenDecalColor = green; Recolour(); }
    public void BlueDecalMaterial(float blue) { blueDecalColor = blue; Recolour(); }
    public void AlphaDecalMaterial(float alpha) { alphaDecalColor = alpha; Recolour(); }

    void Recolour()
    {
        DecalColor = new Color(redDecalColor, greenDecalColor, blueDecalColor, alphaDecalColor);
        dirty = true;
    }

    public void FlipX() { flippedX = -flippedX; RescaleCursor(); }
    public void FlipY() { flippedY = -flippedY; RescaleCursor(); }

    public void BrushZone(string zone)
    {
        switch (zone)
        {
            case "Right": MoveCursorTo(RightZone); _zone = ActualZone.right; break;
            case "Left": MoveCursorTo(LeftZone); _zone = ActualZone.left; break;
            case "Hood": MoveCursorTo(HoodZone); _zone = ActualZone.top; break;
            case "Front": MoveCursorTo(FrontZone); _zone = ActualZone.front; break;
            case "Back": MoveCursorTo(BackZone); _zone = ActualZone.back; break;
        }
    }

    void MoveCursorTo(Vector3 p)
    {
        if (brushCursor == null) return;
        brushCursor.transform.localPosition = p;
        brushCursor.position = new Vector2(p.X, p.Y);
        dirty = true;
    }

    // The cursor's position is in texture coordinates with v down; each zone's arrows follow how the player
    // sees that face of the car (both sides are laid out with the front to the screen's right on the right side
    // and to its left on the left side, u growing to the screen's right on both).
    public void MoveBrushRight(float speed) => MoveBrush(speed, 0);
    public void MoveBrushLeft(float speed) => MoveBrush(-speed, 0);
    public void MoveBrushUp(float speed) => MoveBrush(0, -speed);
    public void MoveBrushDown(float speed) => MoveBrush(0, speed);

    void MoveBrush(float across, float down)
    {
        moving = true;
        cursorShown = true;
        var p = brushCursor.transform.localPosition;
        var d = _zone switch
        {
            // The top surfaces lie along the roof line: up the screen is towards the car's centre line.
            ActualZone.top => new Vector2(across, down),
            // The nose and tail sit at the ends of a side: their "across" runs down the body's girth.
            ActualZone.front => new Vector2(-down, across),
            ActualZone.back => new Vector2(down, -across),
            _ => new Vector2(across, down),
        };
        MoveCursorTo(new Vector3(Math.Clamp(p.X + d.X, 0f, 1f), Math.Clamp(p.Y + d.Y, 0f, 1f), 0f));
        int token = ++movingToken;
        StartCoroutine(ClearMoving(token));
    }

    IEnumerator ClearMoving(int token)
    {
        yield return new WaitForSeconds(2f);
        if (token == movingToken) moving = false;
    }

    public override void Update()
    {
        if (!painting) return;
        if (Input.GetMouseButtonDown(0) && !moving && ISenabled && !UISystem.IsPointerOverUI) PlaceByPointer();
        RefreshCursor();
        if (dirty) Present();
    }

    void RefreshCursor()
    {
        if (HitCanvas(out var uv) && !saving)
        {
            cursorShown = true;
            MoveCursorTo(new Vector3(uv.X, uv.Y, 0));
            ISenabled = true;
        }
        else
        {
            if (!mobile) cursorShown = false;
            ISenabled = false;
        }
    }

    /// <summary>A ray from the garage camera through the pointer, 200 units at most, onto the body's texture.</summary>
    bool HitCanvas(out Vector2 uv)
    {
        uv = default;
        if (sceneCamera == null || UISystem.IsPointerOverUI || CarIndex < 0 || CarIndex >= CarBodies.Length) return false;
        var body = CarBodies[CarIndex];
        var ray = sceneCamera.ScreenPointToRay(Input.mousePosition);
        if (!Physics.Raycast(ray, out var hit, 200f, filter: c => c is MeshCollider mc && mc.sharedMesh != null && c.transform.IsChildOf(body.transform))) return false;
        uv = hit.textureCoord;
        return true;
    }

    void PlaceByPointer()
    {
        if (saving) return;
        if (HitCanvas(out var uv))
        {
            var d = Place(new Vector2(uv.X, uv.Y));
            if (d != null)
            {
                d.sortingOrder = brushCounter - 1;
                brushCursor.sortingOrder = brushCounter;
            }
        }
        if (brushCounter >= MAX_BRUSH_COUNT)
        {
            cursorShown = false;
            saving = true;
            StartCoroutine(Bake(AutoBakeSlot()));
        }
    }

    // With a catalogue livery on the car, the full canvas goes to the first slot.
    int AutoBakeSlot()
    {
        int l = PlayerPrefs.GetInt(Keys.Car(carColorManager.CarSelected, "Livery"), 0);
        return l >= ChangeColor.FirstCustomLivery && l <= ChangeColor.LastCustomLivery ? l - ChangeColor.FirstCustomLivery : 0;
    }

    /// <summary>Places a decal at the cursor.</summary>
    public void ApplyDecals()
    {
        if (brushCounter >= MAX_BRUSH_COUNT || saving) return;
        Place(brushCursor.position);
    }

    DecalEntity? Place(Vector2 at)
    {
        if (brushCounter >= MAX_BRUSH_COUNT || decals.Length == 0) return null;
        var go = Instantiate(DecalEntityPrefab, brushContainer);
        var d = go.GetComponent<DecalEntity>()!;
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation * Mathf.Deg2Rad);
        d.rotation = rotation;
        d.picture = decals[Math.Clamp(decalsIndex, 0, decals.Length - 1)];
        d.tint = DecalColor;
        d.sortingOrder = brushCounter;
        DecalsList[brushCounter] = d;
        go.transform.localPosition = new Vector3(at, 0);
        d.position = at;
        d.scale = new Vector2(flippedX * XBrushSize, flippedY * YBrushSize) * brushSize;
        go.transform.localScale = new Vector3(d.scale, 1f);
        brushCounter++;
        canvasTexture.Stamp(d);
        dirty = true;
        return d;
    }

    public void Undo()
    {
        if (brushCounter <= 0) return;
        var d = DecalsList[brushCounter - 1];
        DecalsList[brushCounter - 1] = null;
        brushCounter--;
        if (d != null) Destroy(d.gameObject);
        canvasTexture.Compose(Placed());
        dirty = true;
    }

    public void DeleteAll()
    {
        brushCounter = 0;
        Array.Clear(DecalsList);
        if (brushContainer != null)
            foreach (var child in brushContainer.Children.ToArray()) Destroy(child.gameObject);
        canvasTexture?.Compose(Array.Empty<DecalEntity>());
        dirty = true;
    }

    IEnumerable<DecalEntity> Placed()
    {
        for (int i = 0; i < brushCounter; i++) if (DecalsList[i] is { } d) yield return d;
    }

    void Present()
    {
        dirty = false;
        if (canvasTexture == null) return;
        var cursor = brushCursor;
        if (painting && cursorShown && !saving && cursor != null && cursor.picture != null)
        {
            cursor.tint = DecalColor with { a = DecalColor.a * cursorAlpha };
            canvasTexture.Present(cursor);
        }
        else canvasTexture.Present(null);
    }

    /// <summary>Bakes the canvas into custom slot <paramref name="slot"/> and makes it the car's livery.</summary>
    public void SaveLivery(int slot)
    {
        if (slot < 0 || slot > 5) { Log.Warn($"custom livery slot {slot} does not exist"); return; }
        if (saving) return;
        carColorManager.SelectedLivery = ChangeColor.FirstCustomLivery + slot;
        PlayerPrefs.SetInt(Keys.Car(CarIndex, "Livery"), ChangeColor.FirstCustomLivery + slot);
        cursorShown = false;
        saving = true;
        StartCoroutine(Bake(slot));
    }

    IEnumerator Bake(int slot)
    {
        yield return new WaitForSeconds(0.2f);
        brushCounter = 0;
        // The decals become part of the base picture.
        canvasTexture.Flatten();
        Array.Clear(DecalsList);
        foreach (var child in brushContainer.Children.ToArray()) Destroy(child.gameObject);
        canvasTexture.Compose(Array.Empty<DecalEntity>());
        var picture = BakedPicture();
        StartCoroutine(FileSave(picture, slot));
        yield return new WaitForSeconds(0.1f);
        saving = false;
        dirty = true;
    }

    /// <summary>The committed canvas as a picture (what a bake writes).</summary>
    public Texture2D BakedPicture()
    {
        var t = new Texture2D(canvasTexture.Size, canvasTexture.Size) { name = "BakedLivery" };
        t.SetPixels(canvasTexture.Committed);
        t.Apply();
        return t;
    }

    /// <summary>A baked picture as PNG bytes, deflated fast: the player is waiting on the save.</summary>
    public static byte[] EncodeLivery(Texture2D picture) =>
        PngCodec.Encode(picture.width, picture.height, picture.Pixels, 4, System.IO.Compression.CompressionLevel.Fastest);

    IEnumerator FileSave(Texture2D picture, int slot)
    {
        brushCounter = 0;
        bool written = LiveryWriter.Write(CarIndex, slot, EncodeLivery(picture));
        cursorShown = true;
        yield return new WaitForSeconds(0.5f);
        if (!written) { Message("NOT SAVED", 2f); yield break; }
        LoadLivery(PlayerPrefs.GetInt(Keys.Car(CarIndex, "Livery"), ChangeColor.FirstCustomLivery + slot) - ChangeColor.FirstCustomLivery);
        Message("SAVED!", 2f);
    }

    /// <summary>Puts a custom slot's picture on the car and makes it the car's livery; a missing or bad file changes nothing.</summary>
    public void LoadLivery(int slot)
    {
        if (slot < 0 || slot > 5) { Log.Warn($"custom livery slot {slot} does not exist; the car keeps its livery"); return; }
        if (!Directory.Exists(AppPaths.LiveryFolder)) return;
        var tex = CustomLivery.Load(CarIndex, slot);
        if (tex == null) return;
        if (CarIndex >= 0 && CarIndex < CarMaterial.Length) CarMaterial[CarIndex].SetTexture("_MainTex", tex);
        carColorManager.SelectedLivery = ChangeColor.FirstCustomLivery + slot;
        PlayerPrefs.SetInt(Keys.Car(CarIndex, "Livery"), ChangeColor.FirstCustomLivery + slot);
        carColorManager.CustomLiveryChanged(CarIndex, slot, tex);
        if (painting) StartCoroutine(MaterialRefresh());
        Message("LOADED!", 1.5f);
    }

    /// <summary>Puts the car's own livery back: its custom slot, or its catalogue livery.</summary>
    public void back()
    {
        int l = PlayerPrefs.GetInt(Keys.Car(CarIndex, "Livery"), 0);
        if (l >= ChangeColor.FirstCustomLivery && l <= ChangeColor.LastCustomLivery)
        {
            var tex = CustomLivery.Load(CarIndex, l - ChangeColor.FirstCustomLivery);
            if (tex != null && CarIndex < CarMaterial.Length) { CarMaterial[CarIndex].SetTexture("_MainTex", tex); return; }
        }
        carColorManager.ShowLivery(CarIndex);
    }

    public void OpenSaveSlots(bool enabled)
    {
        if (enabled && LoadSlotUItoggle != null) LoadSlotUItoggle.isOn = false;
        SaveSlotUIpanel?.SetActive(SaveSlotUItoggle?.isOn ?? enabled);
    }

    public void OpenLoadSlots(bool enabled)
    {
        if (enabled && SaveSlotUItoggle != null) SaveSlotUItoggle.isOn = false;
        LoadSlotUIpanel?.SetActive(LoadSlotUItoggle?.isOn ?? enabled);
    }

    public void ShowCursor() => saving = false;

    void Message(string text, float seconds)
    {
        if (MessageText == null) return;
        int token = ++messageToken;
        StartCoroutine(ShowMessage(text, seconds, token));
    }

    IEnumerator ShowMessage(string text, float seconds, int token)
    {
        MessageText!.text = text;
        MessageText.gameObject.SetActive(true);
        yield return new WaitForSeconds(seconds);
        if (token == messageToken) MessageText.gameObject.SetActive(false);
    }
}
