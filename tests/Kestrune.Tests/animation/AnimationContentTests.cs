/*
 * Writes a small content folder with two faulty files and two sound ones, runs the content check
 * over it, and compares the complete list of messages. The faulty controller and the faulty clip
 * each hold several mistakes at once, so the test also shows that the check goes on after the
 * first one. Anything reported for the sound files would make the lists differ and fail the test.
 */
namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class AnimationContentTests
{
    /// <summary>
    /// A sound clip: its one track has keys at 0 and 1, both within the length of 1. Both
    /// controllers refer to it, so a mistake made here would add messages to the result.
    /// </summary>
    private const string Clip = "{'$type': 'AnimationClip', 'length': 1, 'tracks': [{'path': '#Arm', 'rotation': [{'time': 0, 'value': [0, 0, 0]}, {'time': 1, 'value': [-40, 0, 0]}]}]}";

    [Fact]
    public void TheContentCheckNamesWhatIsWrongWithAControllerOrAClip()
    {
        using var content = new ContentFixture(
            ("Animation/wave.json", Clip),
            ("Animation/bad_clip.json", "{'$type': 'AnimationClip', 'length': 1, 'tracks': [{'path': '#Arm'}, {'path': '#Leg', 'position': [{'time': 1.5, 'value': [0, 1, 0]}]}], " +
                "'events': [{'time': 0.5}, {'time': 2, 'function': 'Step'}]}"),
            ("Animation/figure.json", """
                {'$type': 'AnimatorController',
                 'parameters': [{'name': 'Move', 'type': 'Bool'}, {'name': 'Speed', 'type': 'Float'}, {'name': 'Move', 'type': 'Trigger'}],
                 'layers': [{'default_state': 'Stand', 'states': [{'name': 'Idle', 'clip': 'Animation/wave'}, {'name': 'Idle'}],
                   'transitions': [
                     {'from': 'Idle', 'to': 'Run', 'conditions': [{'parameter': 'Move'}]},
                     {'from': 'Walk', 'to': 'Idle', 'conditions': [{'parameter': 'Speed', 'mode': 'If'}]},
                     {'from': '*', 'to': 'Idle'},
                     {'to': 'Idle', 'conditions': [{'parameter': 'Jump'}]}]}]}
                """),
            ("Animation/fine.json", """
                {'$type': 'AnimatorController', 'parameters': [{'name': 'Wave', 'type': 'Trigger'}],
                 'layers': [{'states': [{'name': 'Idle'}, {'name': 'Wave', 'clip': 'Animation/wave'}],
                   'transitions': [{'to': 'Wave', 'conditions': [{'parameter': 'Wave'}]}, {'from': 'Wave', 'to': 'Idle', 'has_exit_time': true}]}]}
                """));

        var errors = ContentCheck.Run(content.root).Select(e => e.ToString()).ToList();
        // Eight messages belong to the controller and four to the clip. In the clip of length 1,
        // the key at 1.5 and the event at 2 lie outside, while the event at 0.5 is in time but
        // lacks a function. The last transition of the controller leaves out its origin and is
        // reported only for its unknown parameter.
        string[] expected =
        [
            "Animation/figure.json: $.parameters[2].name: parameter 'Move' is declared twice",
            "Animation/figure.json: $.layers[0].default_state: 'Stand' names no state of the layer",
            "Animation/figure.json: $.layers[0].states[1].name: state 'Idle' is declared twice",
            "Animation/figure.json: $.layers[0].transitions[0].to: 'Run' names no state of the layer",
            "Animation/figure.json: $.layers[0].transitions[1].from: 'Walk' names no state of the layer",
            "Animation/figure.json: $.layers[0].transitions[1].conditions[0].mode: If cannot test the Float parameter 'Speed'",
            "Animation/figure.json: $.layers[0].transitions[2]: a transition needs a condition or an exit time, or it could never be told when to go",
            "Animation/figure.json: $.layers[0].transitions[3].conditions[0].parameter: 'Jump' names no parameter of the controller",
            "Animation/bad_clip.json: $.tracks[0]: the track of '#Arm' has no keys",
            "Animation/bad_clip.json: $.tracks[1].position[0].time: key time 1.5 lies outside the clip",
            "Animation/bad_clip.json: $.events[0].function: an event needs a function for its receivers to tell it apart",
            "Animation/bad_clip.json: $.events[1].time: event time 2 lies outside the clip",
        ];
        // Both lists are sorted, so the order in which files and faults are visited does not
        // matter, but a missing, extra or repeated message does.
        Assert.Equal(expected.Order(), errors.Order());
    }
}
