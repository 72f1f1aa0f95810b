/*
 * Builds a starter game folder from the string constants at the end of the class and a few
 * generated images and sounds. Write refuses bad input first, then gathers every file as bytes in
 * a sorted map, and touches the disk only once the whole set is ready. The template picks the
 * entry script and the scene as a pair, and "drag" also gets a picture of its own. The constants
 * depend on each other by name: the scripts look up the scene "Main", its objects "Star" and "Box"
 * and the asset "pop", so a rename must be made in the script, the scene and the path together.
 */
using Tessel.Content;
using Tessel.Sample;
using Tessel.Engine;

namespace Tessel.Authoring;

/// <summary>Writes a small game folder that runs, reloads, builds and publishes as it stands.</summary>
public static class NewGame
{
    /// <summary>The starts a new game can have.</summary>
    public static readonly string[] Templates = ["blank", "drag"];

    /// <summary>
    /// Writes the game into <paramref name="dir"/> (made when missing) and returns the files written, relative to it.
    /// A folder with anything in it is refused unless <paramref name="force"/> is set; then the game's files replace
    /// those of the same name and everything else stays.
    /// </summary>
    public static IReadOnlyList<string> Write(string dir, string template = "blank", bool force = false)
    {
        // The match is case-sensitive, so "Drag" is refused. Without this check an unknown name
        // would silently get the blank game, since the choices below only test for "drag".
        if (!Templates.Contains(template)) throw new ArgumentException($"no template '{template}'; there are {string.Join(", ", Templates)}", nameof(template));
        // The full path lets "." work: run inside a folder named stars, it gives the README the
        // title "stars".
        var full = Path.GetFullPath(dir);
        // Directory.Exists is false for a file, so the next check would let one through and
        // creating the folder would then fail less clearly.
        if (File.Exists(full)) throw new ContentException($"{dir} is a file, not a folder");
        // Hidden entries count too, so a folder holding only .git is refused without force. A
        // missing folder passes and is made further down.
        if (Directory.Exists(full) && Directory.EnumerateFileSystemEntries(full).Any() && !force)
            throw new ContentException($"{dir} is not empty; choose an empty folder or pass --force to write the game's files into it");
        // Ordinal order makes the write order and the returned list the same on every machine:
        // ".gitignore" comes before "README.md", which comes before "config.json".
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        // Raw string constants carry the line ends of the source file they were compiled from;
        // turning them into "\n" keeps the output the same wherever this was built. The bytes have
        // no byte order mark.
        void Text(string path, string text) => files[path] = System.Text.Encoding.UTF8.GetBytes(text.Replace("\r\n", "\n"));
        // GetFileName returns an empty string for a path ending in a separator, so "/games/stars/"
        // is trimmed first to give "stars".
        var name = Path.GetFileName(full.TrimEnd(Path.DirectorySeparatorChar));
        Text("README.md", $"# {name}: a Tessel game\n"
            + "Run it with `tessel run --watch --content .` (reloads on every save); check it with `tessel content build --lint --content .`.\n"
            + "lua/Comm/Main.lua starts the game; the scene, picture and sound are in mainapp/game/; editor definitions in .tessel/api/.\n");
        Text("config.json", "{\n  \"wrapVersion\": 1,\n  \"resVersion\": 1,\n  \"prelaunch\": false,\n  \"testLocalUrl\": false\n}\n");
        Text("lua/Comm/Main.lua", template == "drag" ? DragMain : BlankMain);
        // Must follow the same choice as the script above: DragMain looks for a "Box", which only
        // DragScene has.
        Text("mainapp/game/Main.scene.json", template == "drag" ? DragScene : BlankScene);
        Text(".luacheckrc", LuacheckRc);
        Text(".gitignore", "build/\npublish/\n");
        // The scenes and scripts name assets without folder or extension, "star" and "pop".
        // DragScene's collider sizes are these pictures' numbers divided by 100 (128 to 1.28, 160
        // to 1.6), so change them together.
        files["mainapp/game/star.png"] = SampleArt.Star(128, new Color32(255, 196, 40, 255));
        files["mainapp/game/pop.wav"] = SampleArt.Tone(660, 0.25f, 22050);
        // Only DragScene refers to "target", so the blank game goes without it.
        if (template == "drag") files["mainapp/game/target.png"] = SampleArt.RoundedBox(160, 160, 28, new Color32(120, 200, 255, 255));
        // Comes after all the content is made, so a failure in generating it leaves the disk
        // untouched. An existing folder is left as it is.
        Directory.CreateDirectory(full);
        foreach (var (path, bytes) in files)
        {
            var target = Path.Combine(full, path);
            // Makes the nested folders such as lua/Comm, and does nothing for those already there.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
        // The keys keep their forward slashes on every platform.
        return [.. files.Keys];
    }

    /// <summary>
    /// In this and the other raw strings, the indentation of the closing quotes is cut from every
    /// line, and the blank line before them gives the file its final newline.
    /// </summary>
    const string LuacheckRc = """
        -- Settings for `tessel content build --lint`: the build adds the globals of the Tessel script surface
        -- (Main and OnLevelWasLoaded among them). Globals this game defines for itself go here.
        globals = {}

        """;

    /// <summary>
    /// Main stores the bundle before it loads the scene because OnLevelWasLoaded takes the sound
    /// from it. The IndexOf test keeps the scenes from being added again when "Main" is already
    /// listed, and spin returns early once the star is gone.
    /// </summary>
    const string BlankMain = """
        -- The entry script: the host runs this file, then calls Main.
        local E = Tessel.Engine

        local Game = { bundle = nil, star = nil }

        -- Turns the star a little every frame.
        local function spin(dt)
            if IsNull(Game.star) then return end
            Game.star.Transform:Rotate(Vector3.New(0, 0, -90 * dt))
        end

        function Main()
            Tessel.AssetBundleManager.Instance:LoadAsset("mainapp/game.bundle", function(bundle)
                Game.bundle = bundle
                local scenes = E.GameEngine.Current.Scenes
                if scenes:IndexOf("Main") < 0 then bundle:AddScenesToBuild(scenes) end
                scenes:Load("Main", E.SceneLoadMode.Single)
            end, function()
                E.Log.Error("Main: the bundle mainapp/game.bundle could not be loaded")
            end)
        end

        -- The scene is there: find the star, start it turning and say hello.
        function OnLevelWasLoaded(name)
            if name ~= "Main" then return end
            Game.star = E.SceneObject.Find("Star")
            UpdateBeat:Add(spin)
            AudioManager.Instance:PlaySoundEffect(Game.bundle:LoadAsset("pop", E.AudioClip), 1, 0)
        end

        """;

    /// <summary>
    /// The two drag callbacks share the local "over": the collider callback sets it, and the
    /// end-of-drag callback reads it and then clears it, so that a later drop elsewhere flies back.
    /// This relies on the collider callback running first. The collider list counts from 0, unlike
    /// a Lua table, hence the loop to #colliders - 1.
    /// </summary>
    const string DragMain = """
        -- The entry script: the host runs this file, then calls Main. Drag the star onto the box.
        local E = Tessel.Engine

        local Game = { bundle = nil, pop = nil }

        -- Makes the star draggable: a drop on the box keeps it there with a sound, anywhere else it flies back.
        local function makeDraggable(star, box)
            local drag = star:AddComponent(SpriteDrag)
            drag.sendHoverEvent = true -- the drop query runs only with hover events on
            drag.backEffect = SpriteDrag.DragBackEffect.TweenPosition
            drag.tweenEase = E.Easing.OutBack
            local over = nil
            -- The drop query sees every collider under the star, the star's own among them: look for the box.
            drag.OnDropColliderAction:Add(function(_, colliders)
                for i = 0, #colliders - 1 do
                    if colliders[i].SceneObject == box then over = box end
                end
            end)
            drag.OnEndDragAction:Add(function()
                if over ~= nil then
                    star.Transform.Position = box.Transform.Position
                    AudioManager.Instance:PlaySoundEffect(Game.pop, 1, 0)
                else
                    drag:BackPosition()
                end
                over = nil
            end)
        end

        function Main()
            Tessel.AssetBundleManager.Instance:LoadAsset("mainapp/game.bundle", function(bundle)
                Game.bundle = bundle
                local scenes = E.GameEngine.Current.Scenes
                if scenes:IndexOf("Main") < 0 then bundle:AddScenesToBuild(scenes) end
                scenes:Load("Main", E.SceneLoadMode.Single)
            end, function()
                E.Log.Error("Main: the bundle mainapp/game.bundle could not be loaded")
            end)
        end

        -- The scene is there: make the star draggable and say hello.
        function OnLevelWasLoaded(name)
            if name ~= "Main" then return end
            Game.pop = Game.bundle:LoadAsset("pop", E.AudioClip)
            makeDraggable(E.SceneObject.Find("Star"), E.SceneObject.Find("Box"))
            AudioManager.Instance:PlaySoundEffect(Game.pop, 1, 0)
        end

        """;

    /// <summary>
    /// The file opens with a // comment, so whatever reads it must accept comments in JSON. The
    /// name "Star" is what BlankMain searches for, while "star" in the Sprite field is the picture.
    /// </summary>
    const string BlankScene = """
        // The game's one scene: a camera and a star.
        {
          "objects": [
            {
              "name": "Main Camera",
              "tag": "MainCamera",
              "position": [0, 0, -10],
              "components": [ { "type": "Camera", "fields": { "Orthographic": true, "OrthographicSize": 3.6, "ClearColor": "#2A3A5AFF" } } ]
            },
            {
              "name": "Star",
              "scale": [2, 2, 1],
              "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "star" } } } ]
            }
          ]
        }

        """;

    /// <summary>
    /// Both objects need their collider: the star's to be dragged, the box's to be found by the
    /// drop query. SortingOrder 1 against 0 keeps the star in front when it lands on the box.
    /// </summary>
    const string DragScene = """
        // The game's one scene: a camera, a box to drop on and a star to drag.
        {
          "objects": [
            {
              "name": "Main Camera",
              "tag": "MainCamera",
              "position": [0, 0, -10],
              "components": [ { "type": "Camera", "fields": { "Orthographic": true, "OrthographicSize": 3.6, "ClearColor": "#2A3A5AFF" } } ]
            },
            {
              "name": "Box",
              "position": [3, 0, 0],
              "components": [
                { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "target" }, "SortingOrder": 0 } },
                { "type": "BoxCollider2D", "fields": { "Size": [1.6, 1.6] } }
              ]
            },
            {
              "name": "Star",
              "position": [-3, 0, 0],
              "scale": [1.5, 1.5, 1],
              "components": [
                { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "star" }, "SortingOrder": 1 } },
                { "type": "BoxCollider2D", "fields": { "Size": [1.28, 1.28] } }
              ]
            }
          ]
        }

        """;
}
