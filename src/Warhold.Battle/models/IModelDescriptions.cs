namespace Warhold.Models;

/// <summary>The kinds' models a <see cref="TroopTemplates"/> library offers besides the shared ones.</summary>
public interface IModelDescriptions
{
    /// <summary>Names of the models offered, each a kind's name.</summary>
    IReadOnlyList<string> Names();

    /// <summary>The checked model of that name; null when none is offered; throws <see cref="Shared.ContentException"/> when its file is broken.</summary>
    TemplateData? Find(string name);

    /// <summary>Adds the parts the model of that name carries beyond the kit's (the kinds' own details); none by default.</summary>
    void AddParts(string name, ModelBuilder b, Platform.Entity root)
    {
    }
}
