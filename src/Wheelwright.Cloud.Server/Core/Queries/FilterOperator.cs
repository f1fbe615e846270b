namespace Wheelwright.Cloud.Server.Core.Queries;

internal enum FilterOperator
{
    Eq,
    Ne,
    Gt,
    Ge,
    Lt,
    Le,
}
