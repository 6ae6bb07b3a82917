/*
 * Draws a fixed set of portraits and scenes from code and saves them as PNG files under the
 * textures folder. Each picture is one call to Portrait or Scene with a callback that paints on a
 * Canvas. Portrait wraps the callback in a shared bust, while Scene leaves the whole image to it;
 * both then finish and save the canvas. Positions are fractions of the canvas with y growing
 * downwards, and later shapes go over earlier ones, so the order of calls in a callback matters.
 */
using Gloam.Tools.Pictures;

// Paints every picture into the content folder (the repository's by default).
var content = args.Length > 0 ? args[0] : Path.Combine(FindRepo(), "content");
// Portrait and Scene capture this variable, so it has to be assigned before the first call to
// either.
var tex = Path.Combine(content, "textures");

Portrait("keeper", "#0f2a2e", "#05090b", skin: "#c9a27e", hair: "#b9b6ad", coat: "#2f3b3a", paint: c =>
{
    c.Glow(0.72f, 0.62f, 0.35f, "#ffb347", 0.55f);
    c.Box(0.3f, 0.18f, 0.7f, 0.27f, "#1d2624", radius: 0.03f);
    c.Box(0.25f, 0.25f, 0.75f, 0.29f, "#1d2624", radius: 0.02f);
    c.Ellipse(0.5f, 0.56f, 0.15f, 0.09f, "#b9b6ad");
    c.Box(0.68f, 0.6f, 0.8f, 0.76f, "#3a2e1f", radius: 0.02f);
    c.Ellipse(0.74f, 0.68f, 0.04f, 0.05f, "#ffd27a");
}, seed: 1);
Portrait("widow", "#24122e", "#07040a", skin: "#e3d2c6", hair: "#0d0a0e", coat: "#141016", paint: c =>
{
    // This hair reaches down to y 0.52, past the eye line at 0.43. The eyes still show because
    // Portrait draws them after the callback.
    c.Ellipse(0.5f, 0.3f, 0.27f, 0.22f, "#0d0a0e", 0.85f);
    c.Box(0.22f, 0.3f, 0.32f, 0.8f, "#0d0a0e", radius: 0.05f);
    c.Box(0.68f, 0.3f, 0.78f, 0.8f, "#0d0a0e", radius: 0.05f);
    c.Box(0.3f, 0.2f, 0.7f, 0.42f, "#1a1420", 0.45f);
    c.Ellipse(0.5f, 0.52f, 0.03f, 0.012f, "#6b2230");
}, seed: 2);
Portrait("girl", "#3a1f24", "#0b0607", skin: "#efd3bd", hair: "#5a3a22", coat: "#7d2f2a", paint: c =>
{
    c.Ellipse(0.5f, 0.28f, 0.22f, 0.16f, "#5a3a22");
    c.Ellipse(0.27f, 0.55f, 0.05f, 0.14f, "#5a3a22");
    c.Ellipse(0.73f, 0.55f, 0.05f, 0.14f, "#5a3a22");
    c.Ellipse(0.3f, 0.26f, 0.06f, 0.035f, "#c4473a");
    c.Ellipse(0.5f, 0.51f, 0.025f, 0.012f, "#a6554b");
}, seed: 3, headScale: 0.9f, bigEyes: true);
Portrait("priest", "#141b2c", "#04060a", skin: "#d7b59a", hair: "#3b332c", coat: "#0c0d11", paint: c =>
{
    c.Ellipse(0.5f, 0.24f, 0.17f, 0.07f, "#3b332c", 0.6f);
    c.Box(0.44f, 0.72f, 0.56f, 0.76f, "#f1eee6", radius: 0.01f);
    c.Box(0.47f, 0.8f, 0.53f, 0.96f, "#8d7a52", 0.8f);
    c.Box(0.43f, 0.85f, 0.57f, 0.88f, "#8d7a52", 0.8f);
}, seed: 4);
Portrait("woodsman", "#10241a", "#030805", skin: "#bf9676", hair: "#2a1c12", coat: "#3f3324", paint: c =>
{
    // The hood covers the standard head, so the next line paints a smaller face on top of it. That
    // is also why this call passes drawHair: false.
    c.Ellipse(0.5f, 0.36f, 0.26f, 0.28f, "#3f3324", 0.95f);
    c.Ellipse(0.5f, 0.42f, 0.17f, 0.2f, "#bf9676");
    c.Ellipse(0.5f, 0.56f, 0.16f, 0.1f, "#2a1c12");
    c.Box(0.3f, 0.66f, 0.7f, 0.74f, "#6d2a1f", radius: 0.03f);
}, seed: 5, drawHair: false);

Scene("forest", 320, 180, c =>
{
    c.Gradient("#0b1420", "#05080b");
    c.Ellipse(0.78f, 0.22f, 0.06f, 0.1f, "#c9d3d9");
    for (int i = 0; i < 9; i++)
    {
        // The remainder scatters the tree tops without a random source: i = 0, 1, 2, 3 gives h =
        // 0.35, 0.43, 0.51, 0.59, and a smaller h is a taller tree. Trees stand 0.11 apart but are
        // 0.14 wide at the base, so neighbours overlap.
        float x = 0.05f + i * 0.11f, h = 0.35f + (i * 37 % 7) * 0.04f;
        c.Triangle(x, h, x - 0.07f, 0.95f, x + 0.07f, 0.95f, i % 2 == 0 ? "#0d1a14" : "#122219");
    }
    // Starts above the tree bases at 0.95, so it must come after the loop to hide their lower
    // edges.
    c.Box(0, 0.9f, 1, 1, "#070b08");
}, 11);
Scene("door", 320, 180, c =>
{
    c.Gradient("#1b1612", "#080605");
    c.Box(0.36f, 0.12f, 0.64f, 0.98f, "#3a2a1c", radius: 0.01f);
    c.Box(0.39f, 0.16f, 0.61f, 0.98f, "#24190f");
    c.Glow(0.5f, 0.98f, 0.25f, "#f2c27b", 0.45f);
    c.Box(0.4f, 0.95f, 0.6f, 0.98f, "#f2c27b", 0.7f);
    c.Ellipse(0.57f, 0.58f, 0.012f, 0.022f, "#b08d4e");
}, 12);
Scene("candle", 320, 180, c =>
{
    c.Gradient("#120c08", "#050302");
    c.Glow(0.5f, 0.4f, 0.45f, "#ff9f43", 0.55f);
    c.Box(0.47f, 0.45f, 0.53f, 0.85f, "#e7dcc6", radius: 0.01f);
    c.Ellipse(0.5f, 0.38f, 0.012f, 0.06f, "#ffd27a");
    c.Box(0.3f, 0.84f, 0.7f, 0.88f, "#3b2a1a", radius: 0.01f);
}, 13);
Scene("road", 320, 180, c =>
{
    c.Gradient("#1a2230", "#07090c");
    c.Box(0, 0.55f, 1, 1, "#0e130f");
    // The tip sits at y 0.55, the top edge of the ground box, so the road seems to run to the
    // horizon.
    c.Triangle(0.48f, 0.55f, 0.15f, 1f, 0.85f, 1f, "#2a2520");
    c.Triangle(0.497f, 0.6f, 0.49f, 1f, 0.51f, 1f, "#6b665c", 0.5f);
    c.Box(0.22f, 0.32f, 0.235f, 0.58f, "#0a0c0d");
    c.Glow(0.23f, 0.33f, 0.1f, "#e8d9a0", 0.6f);
}, 14);
Scene("well", 320, 180, c =>
{
    c.Gradient("#131a22", "#050709");
    c.Box(0, 0.78f, 1, 1, "#0f160f");
    c.Ellipse(0.5f, 0.75f, 0.2f, 0.07f, "#3a3b40");
    c.Box(0.3f, 0.62f, 0.7f, 0.76f, "#45464c");
    // The dark mouth is centred on the wall's top edge at 0.62 and has to follow the wall, or the
    // wall would cover its lower half.
    c.Ellipse(0.5f, 0.62f, 0.2f, 0.06f, "#0a0a0c");
    c.Box(0.31f, 0.25f, 0.33f, 0.63f, "#3d2f22");
    c.Box(0.67f, 0.25f, 0.69f, 0.63f, "#3d2f22");
    c.Triangle(0.26f, 0.28f, 0.5f, 0.12f, 0.74f, 0.28f, "#2a2018");
}, 15);
Scene("lantern", 320, 180, c =>
{
    c.Gradient("#0c1622", "#040609");
    c.Glow(0.5f, 0.5f, 0.5f, "#ffb347", 0.5f);
    c.Box(0.43f, 0.35f, 0.57f, 0.7f, "#1d1a16", radius: 0.01f);
    c.Box(0.45f, 0.38f, 0.55f, 0.67f, "#ffcf7a", 0.9f);
    c.Triangle(0.41f, 0.36f, 0.5f, 0.25f, 0.59f, 0.36f, "#1d1a16");
    c.Box(0.495f, 0.12f, 0.505f, 0.26f, "#1d1a16");
}, 16);

// The digit is the file name, and the last argument replaces the default folder, so this one is
// saved as textures/reward/0.png.
Scene("0", 480, 270, c => // the house beyond the yard
{
    c.Gradient("#18233a", "#07090e");
    c.Ellipse(0.2f, 0.2f, 0.035f, 0.062f, "#dfe6ea");
    c.Glow(0.2f, 0.2f, 0.15f, "#9fb2d4", 0.25f);
    c.Box(0, 0.74f, 1, 1, "#0d130c");
    c.Box(0.45f, 0.42f, 0.82f, 0.78f, "#14110f");
    c.Triangle(0.42f, 0.44f, 0.635f, 0.22f, 0.85f, 0.44f, "#0f0c0b");
    c.Box(0.52f, 0.5f, 0.58f, 0.6f, "#ffcf7a");
    c.Glow(0.55f, 0.55f, 0.12f, "#ffb347", 0.45f);
    c.Box(0.68f, 0.58f, 0.74f, 0.78f, "#211a15");
}, 21, "reward");
Scene("1", 480, 270, c => // the night train
{
    c.Gradient("#23202c", "#08070a");
    c.Box(0, 0.7f, 1, 1, "#0b0a0c");
    c.Box(0.05f, 0.45f, 0.95f, 0.7f, "#1b1d22", radius: 0.01f);
    // Windows are 0.1 wide with gaps of 0.045. The sixth ends at 0.915, inside the carriage's
    // right edge at 0.95.
    for (int i = 0; i < 6; i++) c.Box(0.09f + i * 0.145f, 0.5f, 0.19f + i * 0.145f, 0.6f, "#e8c880", 0.85f);
    c.Glow(0.5f, 0.55f, 0.5f, "#e8c880", 0.18f);
    c.Box(0, 0.73f, 1, 0.745f, "#4a4540");
}, 22, "reward");
Scene("2", 480, 270, c => // the office at night
{
    c.Gradient("#101418", "#050607");
    c.Box(0.55f, 0.12f, 0.92f, 0.55f, "#1a2633");
    c.Box(0.735f, 0.12f, 0.745f, 0.55f, "#0b0d10");
    c.Box(0.1f, 0.62f, 0.9f, 0.68f, "#3a2b1e");
    c.Glow(0.3f, 0.6f, 0.3f, "#f2d49b", 0.5f);
    c.Triangle(0.22f, 0.52f, 0.3f, 0.42f, 0.38f, 0.52f, "#2c3e35");
    c.Box(0.295f, 0.52f, 0.305f, 0.62f, "#222");
    c.Box(0.45f, 0.56f, 0.6f, 0.62f, "#e9e4d8", 0.9f);
}, 23, "reward");

Console.WriteLine("Pictures written under " + tex);

// Paints backdrop, shoulders, neck, hair and face, then the callback's details, then the eyes.
// headScale resizes only the hair and face ellipses about fixed centres; eye positions and
// callback shapes stay put, so check those when changing it.
void Portrait(string id, string top, string bottom, string skin, string hair, string coat, Action<Canvas> paint, uint seed,
    float headScale = 1f, bool bigEyes = false, bool drawHair = true)
{
    var c = new Canvas(256, 256);
    c.Gradient(top, bottom);
    c.Glow(0.5f, 0.42f, 0.55f, "#ffffff", 0.08f);
    c.Ellipse(0.5f, 1.02f, 0.42f, 0.3f, coat);
    c.Box(0.44f, 0.58f, 0.56f, 0.76f, skin, 0.95f);
    // Drawn before the face and centred higher, so it shows as a cap: at scale 1 the hair starts
    // at y 0.16 and the face at 0.23.
    if (drawHair) c.Ellipse(0.5f, 0.36f, 0.2f * headScale, 0.2f * headScale, hair);
    c.Ellipse(0.5f, 0.43f, 0.16f * headScale, 0.2f * headScale, skin);
    paint(c);
    float ey = 0.43f, er = bigEyes ? 0.028f : 0.02f;
    c.Ellipse(0.44f, ey, er, er * 0.8f, "#1a1412");
    c.Ellipse(0.56f, ey, er, er * 0.8f, "#1a1412");
    // Small highlights, shifted slightly right and up from each pupil, which must already be
    // drawn.
    c.Ellipse(0.445f, ey - 0.006f, er * 0.3f, er * 0.3f, "#e9e2d6", 0.8f);
    c.Ellipse(0.565f, ey - 0.006f, er * 0.3f, er * 0.3f, "#e9e2d6", 0.8f);
    c.Finish(seed, 0.6f);
    c.Save(Path.Combine(tex, "personalities", id + ".png"));
}

// Adds no backdrop of its own, so the callback has to begin with one, as each caller does with
// Gradient.
void Scene(string name, int w, int h, Action<Canvas> paint, uint seed, string folder = "scenes")
{
    var c = new Canvas(w, h);
    paint(c);
    c.Finish(seed, 0.5f);
    c.Save(Path.Combine(tex, folder, name + ".png"));
}

// Walks up from the program's own folder to the one holding Gloam.sln. GetDirectoryName returns
// null above the root, which ends the loop and falls back to the current directory.
static string FindRepo()
{
    var dir = AppContext.BaseDirectory;
    while (dir is not null && !File.Exists(Path.Combine(dir, "Gloam.sln"))) dir = Path.GetDirectoryName(dir);
    return dir ?? Directory.GetCurrentDirectory();
}
