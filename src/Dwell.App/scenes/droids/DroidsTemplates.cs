/*
 * Makes the template objects a droids level is built from and gathers them on one game manager
 * template, which Loader hands to a loader object before waking it. Drops, deadly tiles and the
 * exit start in Item, while droids and enemies start in Mover; those two helpers fix the layer,
 * collider and tag, and so decide what is touched and what blocks. The visible body of a mover
 * hangs under a child named "Body", which the animation clips address by path. Part names used
 * here must therefore match those in DroidBodies.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Droids;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Scenes.Droids;

/// <summary>
/// The droids game's templates, made in code: floor and wall tiles, drops, deadly tiles, the exit, four droid
/// looks, two enemies (their bodies in <see cref="DroidBodies"/>), and the long-lived game manager that carries
/// the level builder.
/// </summary>
public static class DroidsTemplates
{
    /// <summary>Droids, enemies and walls: what a move cannot pass.</summary>
    public const int BlockingLayer = 8;

    /// <summary>Drops, deadly tiles and the exit: touched, never blocking.</summary>
    public const int ItemsLayer = 9;

    /// <summary>A droid's reach: it touches enemies next to it (and they die of it), never drops or tiles.</summary>
    public const int ReachLayer = 10;

    /// <summary>The droid looks, in avatar-index order.</summary>
    public static readonly (string Name, Color Color)[] Looks =
    [
        ("Sky", new Color(0.25f, 0.6f, 0.98f)),
        ("Ember", new Color(0.98f, 0.55f, 0.18f)),
        ("Moss", new Color(0.35f, 0.82f, 0.35f)),
        ("Plum", new Color(0.72f, 0.42f, 0.92f)),
    ];

    private static readonly Color Floor = new(0.2f, 0.22f, 0.28f);
    private static readonly Color Wall = new(0.46f, 0.43f, 0.52f);

    /// <summary>Names the two layers on the current device.</summary>
    public static void NameLayers()
    {
        // The names are set for three layers: blocking, items and reach. Calling this again just
        // sets the same names and the same rule.
        LayerMask.SetLayerName(BlockingLayer, "BlockingLayer");
        LayerMask.SetLayerName(ItemsLayer, "Items");
        LayerMask.SetLayerName(ReachLayer, "Reach");
        // Keeps a droid's reach box from touching items. That box is tagged "Player" like the
        // droid itself, so without this rule it would meet drops and deadly tiles too, beside the
        // droid's smaller body box on the blocking layer.
        Physics2D.IgnoreLayerCollision(ReachLayer, ItemsLayer);
    }

    /// <summary>The game manager template: a <see cref="GameManager"/> with its <see cref="LevelManager"/> and every tile.</summary>
    public static GameObject GameManagerTemplate()
    {
        // Layers are set up first, so the templates made below never depend on a scene having done
        // it.
        NameLayers();
        var template = GameObject.CreateTemplate("GameManager");
        var levels = template.AddComponent<LevelManager>();
        // The three floor shades come from one colour, at full, 1.12 and 0.9 strength, so a change
        // to Floor carries over to the whole set.
        levels.floorTiles = [Tile("Floor A", Floor), Tile("Floor B", SceneKit.Shade(Floor, 1.12f)), Tile("Floor C", SceneKit.Shade(Floor, 0.9f))];
        levels.outerWallTiles = [WallTile("Wall A", Wall), WallTile("Wall B", SceneKit.Shade(Wall, 0.85f))];
        levels.dropTiles = [Coin(), Gem()];
        levels.deadlyTiles = [Deadly()];
        levels.exitTile = Exit();
        // The avatars keep the order of Looks, so one index gives the name, the colour and,
        // through DroidBodies.Droid, the topping. Reordering Looks changes which droid a given
        // avatar index means.
        levels.playerAvatars = [.. Looks.Select((l, i) => Droid(l.Name, i, l.Color))];
        // The number is the damage the enemy does to a player: 10 for the crawler, 15 for the
        // brute. The last argument draws the body into the "Body" child that Enemy creates.
        levels.enemyTiles = [Enemy("Crawler", 10, b => DroidBodies.Crawler(b, new Color(0.78f, 0.2f, 0.18f))), Enemy("Brute", 15, b => DroidBodies.Brute(b, new Color(0.56f, 0.24f, 0.64f)))];
        var manager = template.AddComponent<GameManager>();
        manager.scoreRowTemplate = ScoreRow();
        return template;
    }

    /// <summary>The loader that makes the game manager when there is none; its object wakes only once the template is set.</summary>
    public static Loader Loader()
    {
        var go = new GameObject("Loader");
        // Inactive until gameManager is set, because the loader would otherwise wake without a
        // template to make the manager from.
        go.SetActive(false);
        var loader = go.AddComponent<Loader>();
        loader.gameManager = GameManagerTemplate();
        go.SetActive(true);
        return loader;
    }

    /// <summary>A score row: a name on the left and the score on the right.</summary>
    public static GameObject ScoreRow()
    {
        var row = GameObject.CreateTemplate("ScoreRow");
        var rect = row.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(384, 58);
        // The preferred height equals the row's own 58. In the game scene's score area, 264 high
        // with 8 of padding and 4 between rows, four rows take 260 and so just fit. The width of
        // 384 is that area's 400 less its side padding.
        row.AddComponent<LayoutElement>().PreferredHeight = 58;
        var name = UiFactory.CreateText("player_name", row.Transform, new Vector2(260, 58), string.Empty, 34, Color.White, TextAnchor.MiddleLeft);
        name.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(260, 58), new Vector2(8, 0));
        var score = UiFactory.CreateText("player_score", row.Transform, new Vector2(110, 58), "0", 34, new Color(1f, 0.85f, 0.35f), TextAnchor.MiddleRight);
        score.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(110, 58), new Vector2(-8, 0));
        return row;
    }

    /// <summary>
    /// A floor slab has no collider, so it neither blocks nor reports touches. Its front face lies
    /// at z 0.5, behind the movers at z 0, and the 0.96 width leaves a thin line between
    /// neighbouring tiles.
    /// </summary>
    private static GameObject Tile(string name, Color color)
    {
        var tile = GameObject.CreateTemplate(name);
        SceneKit.Solid("Slab", PrimitiveMeshes.Cube(), color, new Vector3(0, 0, 0.55f), new Vector3(0.96f, 0.96f, 0.1f), tile.Transform);
        return tile;
    }

    private static GameObject WallTile(string name, Color color)
    {
        var wall = GameObject.CreateTemplate(name);
        wall.Layer = BlockingLayer;
        SceneKit.Solid("Block", PrimitiveMeshes.Cube(), color, new Vector3(0, 0, 0.1f), new Vector3(1f, 1f, 0.9f), wall.Transform);
        // The block's front face is at z -0.35 and the cap spans -0.37 to -0.35, so the strip sits
        // on the face instead of being buried in it.
        SceneKit.Solid("Cap", PrimitiveMeshes.Cube(), SceneKit.Shade(color, 1.25f), new Vector3(0, 0.3f, -0.36f), new Vector3(0.9f, 0.12f, 0.02f), wall.Transform);
        // Slightly under a full cell, which leaves a gap of 0.02 between neighbouring walls and
        // keeps the box from reaching the edge of the next cell.
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(0.98f);
        return wall;
    }

    /// <summary>
    /// The shared base of everything that lies on the floor: the tag tells the kinds apart, and the
    /// trigger box reports a touch without stopping a move.
    /// </summary>
    private static GameObject Item(string name, string tag)
    {
        var item = GameObject.CreateTemplate(name);
        item.Tag = tag;
        item.Layer = ItemsLayer;
        var box = item.AddComponent<BoxCollider2D>();
        // With a mover's box of 0.9, a touch begins when the centres are closer than 0.8 on both
        // axes (0.45 + 0.35). A mover in the next cell, 1 away, does not touch the item yet.
        box.Size = new Vector2(0.7f);
        box.IsTrigger = true;
        item.AddComponent<Shareable>();
        return item;
    }

    private static GameObject Coin()
    {
        var coin = Item("Coin", "powerup");
        var disc = SceneKit.Solid("Disc", PrimitiveMeshes.Cylinder(20), new Color(1f, 0.8f, 0.2f), new Vector3(0, 0, 0.1f), new Vector3(0.5f, 0.06f, 0.5f), coin.Transform);
        // Tips the cylinder over so that its round face, not its thin edge, is turned to the
        // camera.
        disc.Transform.LocalRotation = Quat.Euler(90, 0, 0);
        SceneKit.Solid("Mark", PrimitiveMeshes.Cube(), new Color(0.85f, 0.6f, 0.1f), new Vector3(0, 0, 0.02f), new Vector3(0.08f, 0.26f, 0.04f), coin.Transform);
        return coin;
    }

    private static GameObject Gem()
    {
        var gem = Item("Gem", "gem");
        var stone = SceneKit.Solid("Stone", PrimitiveMeshes.Cube(), new Color(0.3f, 0.95f, 0.95f), new Vector3(0, 0, 0.1f), new Vector3(0.36f, 0.36f, 0.36f), gem.Transform);
        // An eighth of a turn makes the square look like a diamond, about 0.51 across from corner
        // to corner.
        stone.Transform.LocalRotation = Quat.Euler(0, 0, 45);
        return gem;
    }

    private static GameObject Deadly()
    {
        var deadly = Item("Zapper tile", "deadly");
        SceneKit.Solid("Plate", PrimitiveMeshes.Cube(), new Color(0.75f, 0.12f, 0.1f), new Vector3(0, 0, 0.45f), new Vector3(0.92f, 0.92f, 0.05f), deadly.Transform);
        // Counts from -1 so the sparks are centred, at x -0.26, 0 and 0.26, while the names run
        // from 0 to 2. They lie in front of the plate, whose face is at z 0.425.
        for (var i = -1; i <= 1; i++)
        {
            SceneKit.Solid("Spark " + (i + 1), PrimitiveMeshes.Cube(), new Color(1f, 0.9f, 0.3f), new Vector3(i * 0.26f, 0, 0.38f), new Vector3(0.07f, 0.7f, 0.06f), deadly.Transform)
                .Transform.LocalRotation = Quat.Euler(0, 0, 25);
        }

        deadly.AddComponent<Zapper>();
        return deadly;
    }

    private static GameObject Exit()
    {
        var exit = Item("Exit", "exit");
        SceneKit.Solid("Pad", PrimitiveMeshes.Cube(), new Color(0.2f, 0.9f, 0.45f), new Vector3(0, 0, 0.45f), new Vector3(0.9f, 0.9f, 0.05f), exit.Transform);
        // The door and then the arrow stand nearer the camera than the pad, at z 0.4 and 0.35
        // against 0.45, so each shows in front of the one before.
        SceneKit.Solid("Door", PrimitiveMeshes.Cube(), new Color(0.05f, 0.3f, 0.12f), new Vector3(0, -0.05f, 0.4f), new Vector3(0.46f, 0.62f, 0.05f), exit.Transform);
        SceneKit.Solid("Arrow", PrimitiveMeshes.Cube(), Color.White, new Vector3(0, 0.12f, 0.35f), new Vector3(0.12f, 0.12f, 0.04f), exit.Transform)
            .Transform.LocalRotation = Quat.Euler(0, 0, 45);
        return exit;
    }

    /// <summary>
    /// The shared base of droids and enemies. Both are on the blocking layer, so they stand in each
    /// other's way as walls do.
    /// </summary>
    private static GameObject Mover(string name, string tag)
    {
        var mover = GameObject.CreateTemplate(name);
        mover.Tag = tag;
        mover.Layer = BlockingLayer;
        // Two movers in neighbouring cells keep a gap of 0.1, so standing side by side is not a
        // contact between their bodies.
        mover.AddComponent<BoxCollider2D>().Size = new Vector2(0.9f);
        var body = mover.AddComponent<Rigidbody2D>();
        // Kinematic, with no gravity and no turning: physics does not push or drop a mover, and
        // its position is left to script. Items have no body of their own, so the mover brings the
        // one that takes part in a touch.
        body.IsKinematic = true;
        body.GravityScale = 0f;
        body.FreezeRotation = true;
        mover.AddComponent<Shareable>();
        return mover;
    }

    private static GameObject Droid(string look, int index, Color color)
    {
        var droid = Mover("Droid " + look, "Player");
        // The shapes sit under a child so that hovering and pulsing move only the picture; the
        // collider on the root stays on its cell.
        var body = new GameObject("Body");
        body.Transform.SetParent(droid.Transform, worldPositionStays: false);
        DroidBodies.Droid(body.Transform, index, color);

        // Reaches a little into the cells around: an enemy that comes next to the droid touches it.
        var reach = new GameObject("Reach") { Tag = "Player", Layer = ReachLayer };
        reach.Transform.SetParent(droid.Transform, worldPositionStays: false);
        var reachBox = reach.AddComponent<BoxCollider2D>();
        // The box reaches 0.6 from the droid's centre, and an enemy one cell away begins at 0.55,
        // so they overlap by 0.05. The same holds for an enemy on the diagonal. A size of 1.1 or
        // less would lose that overlap.
        reachBox.Size = new Vector2(1.2f);
        reachBox.IsTrigger = true;
        var controller = droid.AddComponent<PlayerController>();
        // A mask has one bit for each layer, so layer 8 becomes 256; the plain number 8 would mean
        // layer 3.
        controller.blockingLayer = 1 << BlockingLayer;
        var animator = droid.AddComponent<Animator>();
        animator.RuntimeAnimatorController = DroidAnimations();
        return droid;
    }

    /// <summary>
    /// Builds an enemy like a droid but without a reach box, so it is the droid's reach that spans
    /// the gap between neighbours. The look callback fills the body, which lets one method serve
    /// all enemy kinds.
    /// </summary>
    private static GameObject Enemy(string name, int damage, Action<Transform> look)
    {
        var enemy = Mover(name, "enemy");
        var body = new GameObject("Body");
        body.Transform.SetParent(enemy.Transform, worldPositionStays: false);
        look(body.Transform);
        var controller = enemy.AddComponent<EnemyController>();
        controller.blockingLayer = 1 << BlockingLayer;
        controller.playerDamage = damage;
        var animator = enemy.AddComponent<Animator>();
        animator.RuntimeAnimatorController = EnemyAnimations();
        return enemy;
    }

    /// <summary>A droid hovers gently and blinks once every two bobs.</summary>
    private static AnimatorController DroidAnimations()
    {
        var controller = new AnimatorController("droid");
        var layer = controller.AddLayer();
        var open = DroidBodies.EyeSize;
        // A closed eye keeps its width and depth and drops to 12 percent of its height, from 0.08
        // to 0.0096.
        var shut = open with { Y = open.Y * 0.12f };
        // Two bobs of 1.6 seconds fill the clip, and the last key equals the first, so the loop
        // restarts without a jump.
        var hover = new AnimationClip("hover") { Loop = true, Length = 3.2f }
            .SetPositionKeys("Body", (0f, Vector3.Zero), (0.8f, new Vector3(0, 0.05f, 0)), (1.6f, Vector3.Zero), (2.4f, new Vector3(0, 0.05f, 0)), (3.2f, Vector3.Zero));
        // These paths rely on the child name "Body" and on the eye names given in
        // DroidBodies.Droid; a rename in one place only would stop the blink.
        foreach (var eye in new[] { "Body/Eye L", "Body/Eye R" })
        {
            // Scale keys replace the part's own scale, so the open keys must use EyeSize, not one.
            // The eyes hold open until 2.9, shut at 2.98 and are open again at 3.06.
            hover.SetScaleKeys(eye, (0f, open), (2.9f, open), (2.98f, shut), (3.06f, open), (3.2f, open));
        }

        layer.AddState("Idle", hover);
        return controller;
    }

    /// <summary>
    /// An enemy pulses while it lives; "enemy_die" shrinks it flat and "explode" (a trigger) bursts it; both end in
    /// "Dead", where the wreck stays.
    /// </summary>
    public static AnimatorController EnemyAnimations()
    {
        var controller = new AnimatorController("enemy");
        controller.AddParameter(EnemyController.ExplodeTrigger, AnimatorControllerParameterType.Trigger);
        var layer = controller.AddLayer();
        var idle = layer.AddState("Idle", new AnimationClip("pulse") { Loop = true, Length = 1f }
            .SetScaleKeys("Body", (0f, Vector3.One), (0.5f, new Vector3(1.08f, 0.94f, 1f)), (1f, Vector3.One))
            .SetRotationKeys("Body", (0f, Vector3.Zero), (0.5f, new Vector3(0, 0, 8)), (1f, Vector3.Zero)));
        // No transition leads into this state, so it has to be played by its name, which is why
        // the name comes from EnemyController.
        var die = layer.AddState(EnemyController.DieState, new AnimationClip("die") { Length = 0.5f }
            .SetScaleKeys("Body", (0f, Vector3.One), (0.5f, new Vector3(1.3f, 0.15f, 1f))));
        var burst = layer.AddState("enemy_explode", new AnimationClip("burst") { Length = 0.45f }
            .SetScaleKeys("Body", (0f, Vector3.One), (0.2f, new Vector3(1.6f, 1.6f, 1.6f)), (0.45f, new Vector3(0.35f, 0.35f, 0.35f)))
            .SetRotationKeys("Body", (0f, Vector3.Zero), (0.45f, new Vector3(0, 0, 180))));
        // Holds the pose the burst ends in, scale 0.35 and half a turn, so the change from burst
        // to wreck is not visible. Changing the last keys of the burst means changing these too.
        var dead = layer.AddState(EnemyController.DeadState, new AnimationClip("wreck") { Loop = true, Length = 1f }
            .SetScaleKeys("Body", (0f, new Vector3(0.35f, 0.35f, 0.35f)), (1f, new Vector3(0.35f, 0.35f, 0.35f)))
            .SetRotationKeys("Body", (0f, new Vector3(0, 0, 180)), (1f, new Vector3(0, 0, 180))));
        // The trigger is heeded only from "Idle", so an enemy already dying flat does not burst as
        // well. With no blend time the burst starts at once.
        idle.AddTransition(burst).WithDuration(0f).AddCondition(AnimatorConditionMode.If, 0f, EnemyController.ExplodeTrigger);
        // Exit time is a share of the clip, so 1 waits for its full length: 0.5 seconds here and
        // 0.45 for the burst below. "Dead" has no transition out, so the enemy stays a wreck.
        die.AddTransition(dead).WithExitTime(1f).WithDuration(0f);
        burst.AddTransition(dead).WithExitTime(1f).WithDuration(0f);
        layer.DefaultState = idle;
        return controller;
    }
}
