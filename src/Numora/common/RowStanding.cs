namespace Numora.Common;

/// <summary>How a question has gone so far, as the report card and the parents' corner mark it.</summary>
public enum RowStanding { NeverAsked, AllRight, SomeWrong }
