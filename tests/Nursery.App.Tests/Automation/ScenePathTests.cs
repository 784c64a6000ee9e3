/*
 * Checks that ScenePath gives same-named objects distinct paths and that those paths lead back to
 * the same objects, both directly and through a click command. The constructor loads a scene with
 * three rows named Row, a sibling literally named "Row[1]" and two roots named Box. The scene's
 * builder fills the object fields, so they are usable only once LoadNow has run; button handlers
 * count presses in _pressed.
 */
using System.Numerics;
using System.Text;
using Nursery.App.Automation;
using Nursery.Engine;

namespace Nursery.App.Tests.Automation;

/// <summary>Paths that tell apart siblings of one name: a recorded press must hit the same row on replay.</summary>
public sealed class ScenePathTests : IDisposable
{
    readonly HeadlessGame _game = new(seed: 1, label: "paths");
    readonly int[] _pressed = new int[3];
    GameObject[] _buttons = [];
    GameObject _literal = null!;
    readonly GameObject[] _lids = new GameObject[2];

    public ScenePathTests()
    {
        _game.Runtime.Scenes.Register(0, "Rows", _ =>
        {
            var ui = UIFactory.Canvas("UI");
            var list = new GameObject("List");
            list.transform.SetParent(ui.transform, false);
            _buttons = new GameObject[3];
            for (int i = 0; i < 3; i++)
            {
                // Each handler needs its own copy: a for loop shares one i between its lambdas,
                // which would be 3 by the time a button is pressed, outside _pressed.
                int row = i;
                var r = new GameObject("Row");
                r.transform.SetParent(list.transform, false);
                _buttons[i] = UIFactory.Button(r.transform, "Buy", "Buy", new Vector2(100, 40), Color.white, () => _pressed[row]++).gameObject;
            }
            // a name that only looks indexed is still its own name
            _literal = new GameObject("Row[1]");
            _literal.transform.SetParent(list.transform, false);
            for (int i = 0; i < 2; i++)
            {
                var box = new GameObject("Box");
                _lids[i] = new GameObject("Lid");
                _lids[i].transform.SetParent(box.transform, false);
            }
        });
        _game.Runtime.Scenes.LoadNow(0);
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Each_row_gets_a_path_that_names_it_alone_and_plain_paths_keep_their_meaning()
    {
        var scenes = _game.Runtime.Scenes;
        Assert.Equal("UI/List/Row/Buy", ScenePath.Of(scenes, _buttons[0]));
        Assert.Equal("UI/List/Row[2]/Buy", ScenePath.Of(scenes, _buttons[2]));
        // The middle row's path is not spelled out, only required to lead back to its button
        // although "Row[1]" is also a sibling's real name.
        for (int i = 0; i < 3; i++) Assert.Same(_buttons[i], ScenePath.Find(scenes, ScenePath.Of(scenes, _buttons[i])));
        Assert.Same(_literal, ScenePath.Find(scenes, "UI/List/Row[1]"));
        // Indexes count from zero, so three rows end at Row[2].
        Assert.Null(ScenePath.Find(scenes, "UI/List/Row[3]/Buy"));
        // roots of one name are told apart the same way
        Assert.Equal("Box/Lid", ScenePath.Of(scenes, _lids[0]));
        Assert.Equal("Box[1]/Lid", ScenePath.Of(scenes, _lids[1]));
        Assert.Same(_lids[1], ScenePath.Find(scenes, "Box[1]/Lid"));
    }

    [Fact]
    public void Click_on_an_indexed_path_presses_that_row()
    {
        var session = new AutomationSession(_game.Runtime, json => Assert.StartsWith("{\"ok\":true", Encoding.UTF8.GetString(json)));
        session.Execute("click UI/List/Row[2]/Buy");
        session.Execute("click UI/List/Row/Buy");
        // Only the third and first rows were clicked, once each; a press landing on the middle row
        // would show as a nonzero second entry.
        Assert.Equal([1, 0, 1], _pressed);
    }
}
