using Gloam.Engine.Content;
using Gloam.Engine.UI;

namespace Gloam.Game.PersonalityTest;

/// <summary>Points given to one personality.</summary>
[Serializable]
public sealed class PersonalityPoints
{
    [SerializeField] private PersonalityData? _personality;
    [SerializeField] private int _points;

    public PersonalityPoints()
    {
    }

    public PersonalityPoints(PersonalityData? personality, int points)
    {
        _personality = personality;
        _points = points;
    }

    public PersonalityData? Personality => _personality;

    public int Points => _points;

    // Saturates: absurd points in the content must not wrap a top score round to a low one.
    internal void Add(int points) => _points = (int)Math.Clamp((long)_points + points, int.MinValue, int.MaxValue);
}

/// <summary>One answer of a question: its text and the points it gives.</summary>
[Serializable]
public sealed class PersonalityTestAnswerData
{
    [SerializeField, TextKey] private string _textKey = "";
    [SerializeField] private PersonalityPoints? _points;

    public PersonalityTestAnswerData()
    {
    }

    public PersonalityTestAnswerData(string textKey, PersonalityPoints points)
    {
        _textKey = textKey;
        _points = points;
    }

    /// <summary>Localization key of the answer's text.</summary>
    public string TextKey => _textKey;

    public PersonalityPoints? Points => _points;
}

/// <summary>A question of the personality test: its text, its picture and its answers in display order.</summary>
public sealed class PersonalityTestQuestionData : DataAsset
{
    [SerializeField, TextKey] private string _questionTextKey = "";
    [SerializeField] private Sprite? _questionImage;

    public PersonalityTestAnswerData[] Answers = Array.Empty<PersonalityTestAnswerData>();

    public PersonalityTestQuestionData()
    {
    }

    public PersonalityTestQuestionData(string questionTextKey, params PersonalityTestAnswerData[] answers)
    {
        _questionTextKey = questionTextKey;
        Answers = answers;
        base.Name = questionTextKey;
    }

    public string QuestionTextKey => _questionTextKey;

    public Sprite? QuestionImage => _questionImage;
}
